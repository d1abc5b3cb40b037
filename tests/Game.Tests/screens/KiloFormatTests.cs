/*
 * Pins down how amounts are shortened for display, in the int and the long overload. Below 10000
 * in size the whole number is shown with periods between thousands; from there on it is cut to one
 * decimal and given a suffix. Each test sets its culture for its own duration, so the results do
 * not depend on the machine.
 */
using Game.Scripts.Helpers;

namespace Game.Tests.Screens;

public class KiloFormatTests
{
    /// <summary>
    /// 19999 / 1000 = 19.999 is cut to 19.9, and a zero decimal is dropped, so 10000 gives "10K".
    /// int.MinValue is included because its negation does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9.999")]
    [InlineData(10000, "10K")]
    [InlineData(19999, "19.9K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1234567, "1.2M")]
    [InlineData(2000000000, "2B")]
    [InlineData(-500, "-500")]
    [InlineData(-12345, "-12.3K")]
    // Truncated, not rounded.
    [InlineData(1999999, "1.9M")]
    [InlineData(5000, "5.000")]
    [InlineData(-9999, "-9.999")]
    [InlineData(-10000, "-10K")]
    [InlineData(1000000, "1M")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(int.MinValue, "-2.1B")]
    public void Int_amounts_shorten_to_one_truncated_decimal(int num, string expected)
    {
        using var culture = CultureScope.English();

        Assert.Equal(expected, KiloFormatter.KiloFormat(num));
    }

    /// <summary>
    /// Trillions are the largest unit, so long.MaxValue keeps seven digits before its T.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(9999L, "9.999")]
    [InlineData(19999L, "19.9K")]
    [InlineData(1999999L, "1.9M")]
    [InlineData(999999999999L, "999.9B")]
    [InlineData(1000000000000L, "1T")]
    [InlineData(1250000000000L, "1.2T")]
    [InlineData(-12345678901234L, "-12.3T")]
    [InlineData(long.MaxValue, "9223372T")]
    [InlineData(long.MinValue, "-9223372T")]
    public void Long_amounts_add_the_trillions(long num, string expected)
    {
        using var culture = CultureScope.English();

        Assert.Equal(expected, KiloFormatter.KiloFormat(num));
    }

    [Theory]
    [InlineData(9999, "9.999")]
    [InlineData(19999, "19.9K")]
    [InlineData(1234567, "1.2M")]
    public void A_decimal_comma_culture_reads_with_periods(int num, string expected)
    {
        using var culture = new CultureScope("de-DE");

        Assert.Equal(expected, KiloFormatter.KiloFormat(num));
        Assert.Equal(expected, KiloFormatter.KiloFormat((long)num));
    }
}
