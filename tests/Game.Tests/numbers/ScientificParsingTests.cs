/*
 * Checks the two ways text becomes a ScientificFloat. ParseScientificFloat takes a plain string of
 * digits with an optional sign and answers zero for text it cannot use, while
 * ParseScientificFloatString takes the prefix-e-power form and throws on malformed text. The last
 * test feeds ToString output into the second parser to show that the two agree within one culture.
 */
using Zorbel.FloatingPoint;

namespace Game.Tests.Numbers;

public class ScientificParsingTests
{
    /// <summary>
    /// The expected prefix holds at most six digits and the rest are cut: twelve nines stay 9.99999
    /// with power 11 and do not round up to 1 with power 12. Leading zeros do not count towards the
    /// power, so 0123 has power 2.
    /// </summary>
    [Theory]
    [InlineData("123456789", 1.23456f, 8)]
    [InlineData("7", 7f, 0)]
    [InlineData("1000", 1f, 3)]
    [InlineData("999999999999", 9.99999f, 11)]
    [InlineData("1234569", 1.23456f, 6)]
    [InlineData("0123", 1.23f, 2)]
    [InlineData("-45", -4.5f, 1)]
    [InlineData("+45", 4.5f, 1)]
    public void Digits_parse_to_the_number_they_spell(string digits, float prefix, int power)
    {
        NumberAssert.Equal(prefix, power, digits.ParseScientificFloat());
    }

    [Theory]
    [InlineData("0")]
    [InlineData("000")]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("12a")]
    [InlineData("1.5")]
    [InlineData(" 12")]
    public void Text_that_is_no_digit_string_parses_to_zero(string text)
    {
        NumberAssert.IsZero(text.ParseScientificFloat());
    }

    [Fact]
    public void A_very_long_digit_string_keeps_its_power()
    {
        // These 400 digits exceed the range of double, so the power of 399 cannot be obtained by
        // parsing the text as a double first.
        var digits = "3" + new string('0', 399);

        NumberAssert.Equal(3f, 399, digits.ParseScientificFloat());
    }

    /// <summary>
    /// The prefix may be 10 or more, in which case it is normalised: 15e2 becomes 1.5 with power 3.
    /// </summary>
    [Theory]
    [InlineData("1.5e3", 1.5f, 3)]
    [InlineData("1.5E+3", 1.5f, 3)]
    [InlineData("2E-5", 2f, -5)]
    [InlineData("15e2", 1.5f, 3)]
    [InlineData("-3.2e-400", -3.2f, -400)]
    [InlineData("9.99999e2147483647", 9.99999f, 2147483647)]
    [InlineData("1e-2147483648", 1f, -2147483648)]
    public void Prefix_e_power_text_parses(string text, float prefix, int power)
    {
        using var culture = CultureScope.English();

        NumberAssert.Equal(prefix, power, text.ParseScientificFloatString());
    }

    [Theory]
    [InlineData("0e0")]
    [InlineData("0e7")]
    [InlineData("-0E+3")]
    public void A_zero_prefix_text_parses_to_zero(string text)
    {
        using var culture = CultureScope.English();

        NumberAssert.IsZero(text.ParseScientificFloatString());
    }

    /// <summary>
    /// Exactly one e is required, with a number before it and an integer after it. A power outside
    /// int overflows, and 0.5 is a readable number that still fails because a nonzero prefix must
    /// not be below one.
    /// </summary>
    [Theory]
    [InlineData("15", typeof(FormatException))]
    [InlineData("", typeof(FormatException))]
    [InlineData("1e2e3", typeof(FormatException))]
    [InlineData("abce1", typeof(FormatException))]
    [InlineData("1e1.5", typeof(FormatException))]
    [InlineData("1e99999999999", typeof(OverflowException))]
    [InlineData("0.5e3", typeof(ArgumentException))]
    public void Malformed_prefix_e_power_text_fails(string text, Type error)
    {
        using var culture = CultureScope.English();

        var e = Record.Exception(() => text.ParseScientificFloatString());

        // IsType wants the exact class, so throwing a subclass of the listed exception would fail
        // the row.
        Assert.IsType(error, e);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void ToString_text_parses_back_in_the_same_culture(string cultureName)
    {
        // One culture covers both writing and parsing, since 1.5 is written as 1,5 under de-DE.
        using var culture = new CultureScope(cultureName);
        var numbers = new[]
        {
            new ScientificFloat(1.5f, 3), new ScientificFloat(-2.25f, -17), new ScientificFloat(7f, 0),
            ScientificFloat.MaxValue, ScientificFloat.MinValue,
        };

        foreach (var n in numbers)
        {
            var back = n.ToString().ParseScientificFloatString();
            Assert.True(n == back, $"{n} came back as {back}");
        }
    }
}
