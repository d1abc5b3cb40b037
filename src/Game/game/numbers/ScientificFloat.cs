using Snugfit.Engine;

namespace Zorbel.FloatingPoint;

/// <summary>
/// A number far beyond the range of a float: a float mantissa (<see cref="Prefix"/>) times ten to an
/// integer <see cref="Power"/>. Normalised values keep 1 ≤ |prefix| &lt; 10; zero is prefix 0, power 0.
/// Instances are shared by reference and change in place through the setters, <see cref="Extensions.Round"/>
/// and <see cref="Extensions.FloorToInt"/>; the operators return new objects, except that addition and
/// subtraction hand back an operand itself when the other one is too small to change it.
/// </summary>
public class ScientificFloat
{
    // Beyond this many powers apart the smaller operand cannot show in a float mantissa.
    private const int NegligiblePowerGap = 30;

    private const float MaxPrefix = 9.99999f;
    private const float ClampedPrefix = 9.99f;

    private float _prefix;
    private int _power;

    /// <summary>Raised when <see cref="Prefix"/> or <see cref="Power"/> is set to a different value.</summary>
    public event Action? PropertyChanged;

    public ScientificFloat() { }

    /// <summary>Builds prefix × 10^power, moving the prefix's magnitude into the power.</summary>
    /// <exception cref="ArgumentException">The prefix is non-zero and its magnitude stays below 1.</exception>
    public ScientificFloat(float prefix, int power) => SetNormalised(prefix, power);

    /// <summary>A new zero each time: instances are mutable, so none is shared.</summary>
    public static ScientificFloat Zero => new();

    /// <summary>The largest number the type holds (a new object each time).</summary>
    public static ScientificFloat MaxValue => new(MaxPrefix, int.MaxValue);

    /// <summary>The smallest positive magnitude the type holds, not the most negative number (a new object each time).</summary>
    public static ScientificFloat MinValue => new(MaxPrefix, int.MinValue);

    public float Prefix
    {
        get => _prefix;
        set
        {
            if (_prefix == value) return;
            _prefix = value;
            PropertyChanged?.Invoke();
        }
    }

    public int Power
    {
        get => _power;
        set
        {
            if (_power == value) return;
            _power = value;
            PropertyChanged?.Invoke();
        }
    }

    public override string ToString() => _prefix.ToString() + (_power < 0 ? "E" : "E+") + _power.ToString();

    // ---- construction -------------------------------------------------------------------------

    internal static ScientificFloat Create(float prefix, long power)
    {
        var result = new ScientificFloat();
        result.SetNormalised(prefix, power);
        return result;
    }

    // The power is taken wide so that sums of powers saturate instead of wrapping around: a number
    // past the top becomes the largest one of its sign, one past the bottom underflows to zero.
    private void SetNormalised(float prefix, long power)
    {
        if (prefix == 0f)
        {
            _prefix = 0f;
            _power = 0;
            return;
        }
        if (float.IsInfinity(prefix))
        {
            SetSaturated(prefix);
            return;
        }

        double a = Math.Abs((double)prefix);
        if (a >= 10 || a < 1)
        {
            // Truncated toward zero on purpose: a magnitude below 1 keeps its leading zero digits and
            // is refused below; small numbers come in through Scientify with a prefix of at least 1.
            int p = (int)Math.Log10(a);
            power += p;
            a /= Pow10(p);
        }
        float magnitude = (float)a;
        if (magnitude >= 10f)
        {
            // Rounding to float can land exactly on 10.
            magnitude = 1f;
            power++;
        }
        if (magnitude < 1f) throw new ArgumentException("Prefix of a scientific expression should be higher than 1!", nameof(prefix));

        if (power > int.MaxValue)
        {
            SetSaturated(prefix);
            return;
        }
        if (power < int.MinValue)
        {
            _prefix = 0f;
            _power = 0;
            return;
        }
        _prefix = prefix < 0 ? -magnitude : magnitude;
        _power = (int)power;
    }

    private void SetSaturated(float sign)
    {
        _prefix = sign < 0 ? -MaxPrefix : MaxPrefix;
        _power = int.MaxValue;
    }

    internal static double Pow10(long power) => Math.Pow(10, power);

    /// <summary>Keeps an overflowing mantissa finite so the arithmetic never produces infinities.</summary>
    internal static float ClampPrefix(float prefix)
    {
        if (prefix >= float.MaxValue) return ClampedPrefix;
        if (prefix <= -float.MaxValue) return -ClampedPrefix;
        return prefix;
    }

    // ---- arithmetic ---------------------------------------------------------------------------

    public static ScientificFloat operator +(ScientificFloat a, ScientificFloat b)
    {
        if (PowerGap(a, b) > NegligiblePowerGap) return Outweighs(a, b) ? a : b;
        return Add(a._prefix, a._power, b._prefix, b._power);
    }

    public static ScientificFloat operator -(ScientificFloat a, ScientificFloat b)
    {
        if (PowerGap(a, b) > NegligiblePowerGap)
            return Outweighs(a, b) ? a : new ScientificFloat(-b._prefix, b._power);
        return Add(a._prefix, a._power, -b._prefix, b._power);
    }

    public static ScientificFloat operator *(ScientificFloat a, ScientificFloat b)
    {
        if (a._prefix == 0f || b._prefix == 0f) return Zero;
        return Multiply(a._prefix, b._prefix, a._power, b._power);
    }

    /// <exception cref="DivideByZeroException">The divisor's prefix is zero.</exception>
    public static ScientificFloat operator /(ScientificFloat a, ScientificFloat b)
    {
        if (a._prefix == 0f) return Zero;
        if (b._prefix == 0f) throw new DivideByZeroException("Division of a scientific expression by zero");
        // 10 / prefix keeps the inverted mantissa at or above 1, paid for with one power less. At the
        // very top power the exponents would overflow when the divisor is small, so that case keeps
        // the dividend's power.
        long power = a._power == int.MaxValue && b._power < 0 ? -1 : -(long)b._power - 1;
        return Multiply(a._prefix, 10f / b._prefix, a._power, power);
    }

    /// <summary>a − b × the whole part of a / b.</summary>
    public static ScientificFloat operator %(ScientificFloat a, ScientificFloat b)
    {
        var q = a / b;
        if (q._power < 0) q.Prefix = 0f;
        else q.Prefix = WholePartOfPrefix(q._prefix, q._power);
        return a - b * q;
    }

    private static long PowerGap(ScientificFloat a, ScientificFloat b) => Math.Abs((long)a._power - b._power);

    // Whether a is the operand that survives when the other one is negligible. Comparison is by power
    // first; a zero prefix carries no magnitude, so it never outweighs a non-zero number whatever
    // power it sits at.
    private static bool Outweighs(ScientificFloat a, ScientificFloat b)
    {
        if (b._prefix == 0f) return true;
        if (a._prefix == 0f) return false;
        return a >= b;
    }

    private static ScientificFloat Add(float aPrefix, int aPower, float bPrefix, int bPower)
    {
        int m = Math.Min(aPower, bPower);
        float pa = ClampPrefix((float)(Pow10((long)aPower - m) * aPrefix));
        float pb = ClampPrefix((float)(Pow10((long)bPower - m) * bPrefix));
        float s = pa + pb;
        if (s == 0f) return Zero;
        double log = Math.Log10(Math.Abs((double)s));
        int e = log < 0 ? (int)Math.Floor(log) : (int)log;
        float prefix = ClampPrefix((float)(s / Pow10(e)));
        return Create(prefix, (long)m + e);
    }

    private static ScientificFloat Multiply(float aPrefix, float bPrefix, long aPower, long bPower)
    {
        float product = ClampPrefix(aPrefix * bPrefix);
        if (product == 0f) return Zero;
        int p = (int)MathF.Log10(MathF.Abs(product));
        float prefix = ClampPrefix((float)(product / Pow10(p)));
        if (MathF.Abs(prefix) < 1f)
        {
            // The single-precision logarithm rounds up to the next integer for products a hair below
            // a power of ten; step back so the mantissa stays at or above 1.
            p--;
            prefix = ClampPrefix((float)(product / Pow10(p)));
        }
        return Create(prefix, aPower + bPower + p);
    }

    // The mantissa of the whole part of prefix × 10^power (power ≥ 0). From nine powers up a float
    // mantissa has no digits below the units left.
    private static float WholePartOfPrefix(float prefix, int power)
    {
        if (power >= 9) return prefix;
        double scale = Pow10(power);
        return (float)(Math.Truncate(prefix * scale) / scale);
    }

    // ---- comparison ---------------------------------------------------------------------------
    // Powers are compared before prefixes and the sign has no say of its own: these order magnitudes
    // of normalised numbers, which is what the game's counters need.

    public static bool operator >(ScientificFloat a, ScientificFloat b) =>
        a._power > b._power || (a._power == b._power && a._prefix > b._prefix);

    public static bool operator <(ScientificFloat a, ScientificFloat b) =>
        a._power < b._power || (a._power == b._power && a._prefix < b._prefix);

    public static bool operator ==(ScientificFloat? a, ScientificFloat? b)
    {
        if (a is null) return b is null;
        if (b is null) return false;
        if (a._prefix == 0f && b._prefix == 0f) return true;
        return a._power == b._power && a._prefix == b._prefix;
    }

    public static bool operator !=(ScientificFloat? a, ScientificFloat? b) => !(a == b);

    public static bool operator >=(ScientificFloat a, ScientificFloat b) => a == b || a > b;

    public static bool operator <=(ScientificFloat a, ScientificFloat b) => a == b || a < b;

    public static ScientificFloat Max(ScientificFloat a, ScientificFloat b) => a > b ? a : b;

    public static ScientificFloat Min(ScientificFloat a, ScientificFloat b) => a > b ? b : a;

    public override bool Equals(object? obj) => obj is ScientificFloat other && this == other;

    /// <summary>Follows the current value, so a number must not change while it is a key of a hash table.</summary>
    public override int GetHashCode() => _prefix == 0f ? 0 : HashCode.Combine(_prefix, _power);

    // ---- conversions --------------------------------------------------------------------------

    public static implicit operator ScientificFloat(float value) => value.Scientify();
    public static implicit operator ScientificFloat(double value) => value.Scientify();
    public static implicit operator ScientificFloat(decimal value) => value.Scientify();
    public static implicit operator ScientificFloat(int value) => ((decimal)value).Scientify();
    public static implicit operator ScientificFloat(long value) => ((decimal)value).Scientify();

    /// <summary>The value as a double; 0 with an error line when it is beyond the double range.</summary>
    public static explicit operator double(ScientificFloat value)
    {
        if (value._prefix == 0f) return 0;
        double d = Pow10(value._power) * value._prefix;
        if (double.IsInfinity(d))
        {
            EngineLog.LogError(value.ToString() + " cannot be converted to double. Overflow");
            return 0;
        }
        return d;
    }

    /// <summary>
    /// The value as an unsigned integer, truncated; a negative value goes through the signed
    /// conversion (its two's complement). 0 with an error line when it does not fit.
    /// </summary>
    public static explicit operator ulong(ScientificFloat value)
    {
        if (value._prefix == 0f) return 0;
        double d = Pow10(value._power) * value._prefix;
        // 2^64 and -2^63 are exact doubles; NaN fails both range tests.
        if (d >= 0 && d < 18446744073709551616.0) return (ulong)d;
        if (d < 0 && d >= -9223372036854775808.0) return unchecked((ulong)(long)d);
        EngineLog.LogError(value.ToString() + " cannot be converted to ulong. Overflow");
        return 0;
    }

    // ---- in-place rounding (used by Extensions.Round and FloorToInt) ---------------------------

    internal ScientificFloat RoundPrefix(int digits, bool floor)
    {
        long k = Math.Min(digits, Math.Abs((long)_power));
        // A float mantissa below 10 holds no decimal digit past the ninth.
        if (k > 9) return this;
        float scale = (float)Pow10(k);
        float scaled = _prefix * scale;
        float n = floor ? MathF.Floor(scaled) : MathF.Round(scaled, MidpointRounding.ToEven);
        float prefix = n / scale;

        if (prefix == 0f)
        {
            Prefix = 0f;
            Power = 0;
        }
        else if (MathF.Abs(prefix) >= 10f && _power < int.MaxValue)
        {
            // 9.96 rounded to one decimal carries into the next power; keep the number normalised
            // so it still compares equal to the same value built directly.
            Prefix = prefix / 10f;
            Power = _power + 1;
        }
        else
        {
            Prefix = MathF.Abs(prefix) >= 10f ? MathF.CopySign(MaxPrefix, prefix) : prefix;
        }
        return this;
    }
}
