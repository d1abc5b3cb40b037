/*
 * Checks the text a ScientificFloat is turned into: the exact exponent form from ToString, the
 * short suffixed form from Beautify, and the suffixes from PresentationPostFix that Beautify's
 * output carries. Tests that expect a decimal separator fix the culture first, because the text
 * follows the current one.
 */
using Zorbel.FloatingPoint;

namespace Game.Tests.Numbers;

public class ScientificFormattingTests
{
    [Theory]
    [InlineData(1.5f, 3, "1.5E+3")]
    [InlineData(2f, -5, "2E-5")]
    [InlineData(0f, 0, "0E+0")]
    [InlineData(-2.5f, 10, "-2.5E+10")]
    [InlineData(9.99999f, 2147483647, "9.99999E+2147483647")]
    [InlineData(9.99999f, -2147483648, "9.99999E-2147483648")]
    public void ToString_writes_prefix_and_signed_power(float prefix, int power, string expected)
    {
        using var culture = CultureScope.English();

        Assert.Equal(expected, new ScientificFloat(prefix, power).ToString());
    }

    /// <summary>
    /// The power is split into a multiple of three for the suffix and a remainder that shifts the
    /// prefix: 2.34567E+7 becomes 23.4567 with the suffix for 6, then rounds to 23.46m. The
    /// decimals argument is an upper limit, so 1.5k gets no trailing zero.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2, 2, "150")]
    [InlineData(1.5f, 3, 2, "1.5k")]
    [InlineData(2.34567f, 7, 2, "23.46m")]
    [InlineData(1f, 15, 2, "1aa")]
    [InlineData(0f, 0, 2, "0")]
    [InlineData(5f, -3, 2, "0")]
    [InlineData(9.99f, 2, 2, "999")]
    [InlineData(-1.5f, 2, 2, "-150")]
    [InlineData(1.23456f, 4, 2, "12.35k")]
    [InlineData(1f, 5, 2, "100k")]
    [InlineData(1.234f, 3, 0, "1k")]
    [InlineData(1.2345f, 9, 3, "1.235b")]
    [InlineData(4.5f, 12, 1, "4.5t")]
    [InlineData(-1.5f, 3, 2, "-1.5k")]
    [InlineData(1f, 30, 2, "1af")]
    [InlineData(3f, 94, 2, "30ba")]
    public void Beautify_writes_a_short_suffixed_number(float prefix, int power, int decimals, string expected)
    {
        using var culture = CultureScope.English();

        Assert.Equal(expected, new ScientificFloat(prefix, power).Beautify(decimals));
    }

    [Fact]
    public void Beautify_groups_small_numbers_in_the_current_culture()
    {
        using var culture = new CultureScope("de-DE");

        Assert.Equal("1,5k", new ScientificFloat(1.5f, 3).Beautify(2));
        Assert.Equal("-150", new ScientificFloat(-1.5f, 2).Beautify(2));
    }

    /// <summary>
    /// Letters start at power 15 and count up once per three powers. Power 90 is step 25, az; 93 is
    /// step 26, ba; 2040 is step 675, the last pair zz, so 2043 needs three letters. Powers in
    /// between round down, as 14 gives t.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(2, "")]
    [InlineData(3, "k")]
    [InlineData(6, "m")]
    [InlineData(9, "b")]
    [InlineData(12, "t")]
    [InlineData(14, "t")]
    [InlineData(15, "aa")]
    [InlineData(18, "ab")]
    [InlineData(90, "az")]
    [InlineData(93, "ba")]
    [InlineData(2040, "zz")]
    [InlineData(2043, "aaa")]
    [InlineData(2046, "aab")]
    public void PresentationPostFix_names_every_third_power(int power, string expected)
    {
        Assert.Equal(expected, Extensions.PresentationPostFix(power));
    }

    [Fact]
    public void The_largest_power_still_has_a_suffix_of_letters()
    {
        var suffix = Extensions.PresentationPostFix(int.MaxValue);

        Assert.NotEmpty(suffix);
        Assert.All(suffix, c => Assert.InRange(c, 'a', 'z'));
        // Three powers lower is one suffix step back, so equal texts here would mean the letters
        // had stopped counting near the top.
        Assert.NotEqual(suffix, Extensions.PresentationPostFix(int.MaxValue - 3));
    }
}
