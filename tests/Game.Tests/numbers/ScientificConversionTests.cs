/*
 * Checks how ScientificFloat is built from a prefix and a power of ten, and how it converts to and
 * from the built-in number types. Incoming values reach it through the constructor, implicit
 * conversions or Scientify, and NumberAssert compares the resulting prefix and power with the
 * expected pair. Outgoing values are checked through the explicit casts to double and ulong. The
 * overflow test also listens to the static EngineLog, so it has to put the log's shared state back
 * when it ends.
 */
using Snugfit.Engine;
using Zorbel.FloatingPoint;

namespace Game.Tests.Numbers;

public class ScientificConversionTests
{
    /// <summary>
    /// Normalising moves factors of ten from the prefix into the power: -1000 with power -5 takes
    /// three steps to become -1 with power -2. At int.MaxValue the power cannot grow, so 50 is
    /// clamped to 9.99999 and keeps its sign.
    /// </summary>
    [Theory]
    [InlineData(1234f, 0, 1.234f, 3)]
    [InlineData(-1000f, -5, -1f, -2)]
    [InlineData(9.5f, 10, 9.5f, 10)]
    [InlineData(1e30f, 8, 1f, 38)]
    [InlineData(50f, 2147483647, 9.99999f, 2147483647)]
    [InlineData(-50f, 2147483647, -9.99999f, 2147483647)]
    public void Constructor_normalises_the_prefix(float prefix, int power, float expectedPrefix, int expectedPower)
    {
        NumberAssert.Equal(expectedPrefix, expectedPower, new ScientificFloat(prefix, power));
    }

    [Fact]
    public void A_zero_prefix_is_zero_whatever_the_power()
    {
        NumberAssert.IsZero(new ScientificFloat(0f, 99));
        NumberAssert.IsZero(new ScientificFloat());
        NumberAssert.IsZero(ScientificFloat.Zero);
        // Zero hands out a different object on each of these two reads, so a zero has to be
        // recognised by its value and not by reference.
        Assert.NotSame(ScientificFloat.Zero, ScientificFloat.Zero);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(-0.25f)]
    public void Constructor_refuses_a_prefix_below_one(float prefix)
    {
        var e = Assert.Throws<ArgumentException>(() => new ScientificFloat(prefix, 0));
        Assert.StartsWith("Prefix of a scientific expression should be higher than 1!", e.Message);
    }

    [Fact]
    public void Limits_hold_the_extreme_powers()
    {
        NumberAssert.Equal(9.99999f, int.MaxValue, ScientificFloat.MaxValue);
        NumberAssert.Equal(9.99999f, int.MinValue, ScientificFloat.MinValue);
    }

    /// <summary>
    /// Each first entry is converted implicitly while the table is being built, so the test method
    /// already receives a ScientificFloat. Infinities map to the largest magnitude with their sign,
    /// and long inputs are rounded: 12345678.9 becomes 1.234568 with power 7.
    /// </summary>
    public static TheoryData<ScientificFloat, float, int> BuiltInValues => new()
    {
        { 0.5f, 5f, -1 },
        { 0.5, 5f, -1 },
        { 0.5m, 5f, -1 },
        { 1234567, 1.234567f, 6 },
        { -42, -4.2f, 1 },
        { int.MaxValue, 2.147484f, 9 },
        { long.MaxValue, 9.223372f, 18 },
        { long.MinValue, -9.223372f, 18 },
        { 1e-300, 1f, -300 },
        { -1.5e308, -1.5f, 308 },
        { 2.5e-40f, 2.5f, -40 },
        { 12345678.9, 1.234568f, 7 },
        { 79228162514264337593543950335m, 7.922816f, 28 },
        { float.PositiveInfinity, 9.99999f, int.MaxValue },
        { double.NegativeInfinity, -9.99999f, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(BuiltInValues))]
    public void Built_in_numbers_convert_implicitly(ScientificFloat converted, float prefix, int power)
    {
        NumberAssert.Equal(prefix, power, converted);
    }

    [Fact]
    public void Values_at_or_below_the_smallest_positive_float_or_double_become_zero()
    {
        // Epsilon itself counts as zero, while twice float.Epsilon, about 2.8E-45, is kept as a
        // number.
        NumberAssert.IsZero(float.Epsilon.Scientify());
        NumberAssert.IsZero((-float.Epsilon).Scientify());
        NumberAssert.IsZero(double.Epsilon.Scientify());
        NumberAssert.IsZero(0.0.Scientify());
        NumberAssert.IsZero(0m.Scientify());
        NumberAssert.IsZero((ScientificFloat)0);
        NumberAssert.Equal(2.802597f, -45, (2 * float.Epsilon).Scientify());
    }

    [Fact]
    public void NaN_is_refused()
    {
        Assert.Throws<ArgumentException>(() => float.NaN.Scientify());
        Assert.Throws<ArgumentException>(() => double.NaN.Scientify());
    }

    [Fact]
    public void Scientify_reads_the_exponent_text_of_the_current_culture()
    {
        // German text writes a decimal comma, so a conversion that goes through exponent text must
        // write and read it with the same culture.
        using var culture = new CultureScope("de-DE");

        NumberAssert.Equal(1.5f, 3, 1500.0.Scientify());
        NumberAssert.Equal(2.5f, -3, 0.0025f.Scientify());
    }

    [Theory]
    [InlineData(1.5f, 3, 1500.0)]
    [InlineData(-2f, -5, -2e-5)]
    [InlineData(1f, 300, 1e300)]
    [InlineData(1f, -400, 0.0)]
    public void Explicit_double_is_the_value(float prefix, int power, double expected)
    {
        var x = new ScientificFloat(prefix, power);

        // The tolerance is relative, so it shrinks to exactly zero for the row where 1E-400
        // underflows to 0.0.
        Assert.Equal(expected, (double)x, Math.Abs(expected * 1e-6));
        Assert.Equal(expected, x.ToDouble(), Math.Abs(expected * 1e-6));
    }

    /// <summary>
    /// Negative input wraps modulo 2^64, so -5 gives 2^64 - 5 = 18446744073709551611. Fractions are
    /// cut and not rounded: 1.9 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3, 1500UL)]
    [InlineData(1.9f, 0, 1UL)]
    [InlineData(1f, 19, 10000000000000000000UL)]
    [InlineData(-5f, 0, 18446744073709551611UL)]
    [InlineData(1f, -3, 0UL)]
    public void Explicit_ulong_truncates_and_wraps_negatives_like_a_signed_conversion(float prefix, int power, ulong expected)
    {
        Assert.Equal(expected, (ulong)new ScientificFloat(prefix, power));
    }

    /// <summary>
    /// 2E+19 lies above the ulong maximum of about 1.8E+19, and -1E+19 lies below the long minimum
    /// of about -9.2E+18, so neither fits.
    /// </summary>
    [Theory]
    [InlineData(2f, 19, "ulong")]
    [InlineData(-1f, 19, "ulong")]
    [InlineData(1f, 400, "ulong")]
    [InlineData(1f, 400, "double")]
    [InlineData(-1f, 309, "double")]
    public void Overflowing_conversions_log_an_error_and_give_zero(float prefix, int power, string target)
    {
        var x = new ScientificFloat(prefix, power);
        var lines = new List<(LogChannel, string)>();
        void Watch(LogChannel channel, string line) => lines.Add((channel, line));
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += Watch;
        try
        {
            // Both casts end up as a double, which lets one assertion cover the zero result of
            // either target.
            double result = target == "ulong" ? (ulong)x : (double)x;
            Assert.Equal(0.0, result);
        }
        finally
        {
            // The handler and the console switch are static state, so they are restored even when
            // the assertion fails; otherwise later tests would inherit them.
            EngineLog.LineWritten -= Watch;
            EngineLog.WriteToConsole = true;
        }
        var (loggedChannel, loggedLine) = Assert.Single(lines);
        Assert.Equal(LogChannel.Error, loggedChannel);
        Assert.Equal(x + " cannot be converted to " + target + ". Overflow", loggedLine);
    }
}
