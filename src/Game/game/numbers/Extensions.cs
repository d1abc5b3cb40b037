using System.Globalization;

namespace Zorbel.FloatingPoint;

/// <summary>Conversions, parsing, rounding and display text for <see cref="ScientificFloat"/>.</summary>
public static class Extensions
{
    private const int TwoLetterGroups = 26 * 26;

    // "{0:0.##}" and friends, built once per precision the game asks for.
    private static readonly string?[] Patterns = new string?[16];

    private static readonly string[] TwoLetterSuffixes = BuildTwoLetterSuffixes();

    // ---- conversions in -----------------------------------------------------------------------

    public static ScientificFloat Scientify(this decimal value)
    {
        if (value == 0m) return ScientificFloat.Zero;
        return FromExponentText(value.ToString("E", CultureInfo.CurrentCulture));
    }

    /// <exception cref="ArgumentException">The value is NaN.</exception>
    public static ScientificFloat Scientify(this float value)
    {
        if (MathF.Abs(value) <= float.Epsilon) return ScientificFloat.Zero;
        if (float.IsNaN(value)) throw new ArgumentException("NaN cannot be made a scientific expression", nameof(value));
        if (float.IsInfinity(value)) return Saturated(value);
        return FromExponentText(value.ToString("E", CultureInfo.CurrentCulture));
    }

    /// <exception cref="ArgumentException">The value is NaN.</exception>
    public static ScientificFloat Scientify(this double value)
    {
        if (Math.Abs(value) <= double.Epsilon) return ScientificFloat.Zero;
        if (double.IsNaN(value)) throw new ArgumentException("NaN cannot be made a scientific expression", nameof(value));
        if (double.IsInfinity(value)) return Saturated(value);
        return FromExponentText(value.ToString("E", CultureInfo.CurrentCulture));
    }

    // The "E" text carries one digit before the separator, so its mantissa is already normalised
    // and the exponent can be any size the source type allows.
    private static ScientificFloat FromExponentText(string text)
    {
        var culture = CultureInfo.CurrentCulture;
        int e = text.IndexOf('E');
        float prefix = float.Parse(text.AsSpan(0, e), NumberStyles.Float, culture);
        int power = int.Parse(text.AsSpan(e + 1), NumberStyles.Integer, culture);
        return new ScientificFloat(prefix, power);
    }

    private static ScientificFloat Saturated(double sign)
    {
        var max = ScientificFloat.MaxValue;
        if (sign < 0) max.Prefix = -max.Prefix;
        return max;
    }

    // ---- parsing ------------------------------------------------------------------------------

    /// <summary>
    /// Reads a whole number written in decimal digits ("123456789" is 1.23456 × 10^8; digits past the
    /// sixth are dropped). An optional sign and leading zeros are allowed; anything else that is not
    /// digits, and the empty text, give zero.
    /// </summary>
    public static ScientificFloat ParseScientificFloat(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        int start = 0;
        bool negative = false;
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            negative = s[0] == '-';
            start = 1;
        }
        for (int i = start; i < s.Length; i++)
        {
            if (s[i] < '0' || s[i] > '9') return ScientificFloat.Zero;
        }
        while (start < s.Length && s[start] == '0') start++;

        int length = s.Length - start;
        if (length == 0) return ScientificFloat.Zero;
        int k = Math.Min(5, length - 1);
        float head = float.Parse(s.AsSpan(start, Math.Min(6, length)), NumberStyles.None, CultureInfo.InvariantCulture);
        float prefix = head / (float)ScientificFloat.Pow10(k);
        return new ScientificFloat(negative ? -prefix : prefix, length - 1);
    }

    /// <summary>Reads text of the form prefix "e" power, such as "1.5e3" or the text of <see cref="ScientificFloat.ToString"/>.</summary>
    /// <exception cref="FormatException">The text has no single "e" or a piece is not a number.</exception>
    /// <exception cref="OverflowException">The power does not fit a 32-bit integer.</exception>
    /// <exception cref="ArgumentException">The prefix is non-zero and below 1 in magnitude.</exception>
    public static ScientificFloat ParseScientificFloatString(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var pieces = s.ToLowerInvariant().Split('e');
        if (pieces.Length != 2) throw new FormatException($"'{s}' is not a prefix and a power separated by \"e\"");
        var culture = CultureInfo.CurrentCulture;
        float prefix = float.Parse(pieces[0], NumberStyles.Float, culture);
        int power = int.Parse(pieces[1], NumberStyles.Integer, culture);
        if (prefix == 0f && power == 0) return ScientificFloat.Zero;
        return new ScientificFloat(prefix, power);
    }

    // ---- arithmetic helpers -------------------------------------------------------------------

    /// <summary><paramref name="value"/> times a uniformly random factor from 1 − min to max + 1 (engine random numbers).</summary>
    public static ScientificFloat Random(this ScientificFloat value, float min, float max) =>
        value * Snugfit.Engine.Random.Range(1f - min, max + 1f);

    /// <summary>
    /// Rounds the prefix, ties to even, to min(digits, |power|) decimals, in place; returns the same
    /// object. A carry into the next power keeps the number normalised.
    /// </summary>
    public static ScientificFloat Round(this ScientificFloat value, int digits) => value.RoundPrefix(digits, floor: false);

    /// <summary>Rounds the prefix down to min(digits, |power|) decimals, in place; returns the same object.</summary>
    public static ScientificFloat FloorToInt(this ScientificFloat value, int digits) => value.RoundPrefix(digits, floor: true);

    /// <summary>10^power × prefix in double precision (infinite beyond the double range).</summary>
    public static double ToDouble(this ScientificFloat value) => ScientificFloat.Pow10(value.Power) * value.Prefix;

    // ---- display ------------------------------------------------------------------------------

    /// <summary>
    /// Short display text: below a thousand the whole number with group separators, above it at most
    /// <paramref name="decimalPlaces"/> decimals and a suffix (k, m, b, t, then aa, ab, …).
    /// </summary>
    public static string Beautify(this ScientificFloat data, int decimalPlaces)
    {
        var culture = CultureInfo.CurrentCulture;
        int power = data.Power;
        if (power < 3) return (ScientificFloat.Pow10(power) * data.Prefix).ToString("n0", culture);
        double v = Math.Round(ScientificFloat.Pow10(power % 3) * data.Prefix, 3, MidpointRounding.ToEven);
        return string.Format(culture, Pattern(decimalPlaces), v) + PresentationPostFix(power);
    }

    private static string Pattern(int decimalPlaces)
    {
        decimalPlaces = Math.Max(0, decimalPlaces);
        if (decimalPlaces >= Patterns.Length) return BuildPattern(decimalPlaces);
        return Patterns[decimalPlaces] ??= BuildPattern(decimalPlaces);
    }

    private static string BuildPattern(int decimalPlaces) => "{0:0." + new string('#', decimalPlaces) + "}";

    /// <summary>
    /// The suffix of a power: one per three powers, "" k m b t, then two letters from "aa" to "zz".
    /// Past "zz" the letters keep counting with a third one ("aaa", "aab", …) so every power has a
    /// readable suffix.
    /// </summary>
    internal static string PresentationPostFix(int power)
    {
        int g = power / 3;
        switch (g)
        {
            case <= 0: return "";
            case 1: return "k";
            case 2: return "m";
            case 3: return "b";
            case 4: return "t";
        }
        long n = g - 5;
        if (n < TwoLetterGroups) return TwoLetterSuffixes[n];

        n -= TwoLetterGroups;
        int width = 3;
        long block = TwoLetterGroups * 26L;
        while (n >= block)
        {
            n -= block;
            width++;
            block *= 26;
        }
        Span<char> letters = stackalloc char[width];
        for (int i = width - 1; i >= 0; i--)
        {
            letters[i] = (char)('a' + n % 26);
            n /= 26;
        }
        return new string(letters);
    }

    private static string[] BuildTwoLetterSuffixes()
    {
        var suffixes = new string[TwoLetterGroups];
        for (int i = 0; i < suffixes.Length; i++)
            suffixes[i] = new string([(char)('a' + i / 26), (char)('a' + i % 26)]);
        return suffixes;
    }
}
