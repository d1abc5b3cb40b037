/*
 * Compares the two outputs of a form, the text from Encode and the bytes in data, with the same
 * expected string, so that neither can drift from the other.
 */
using System.Text;
using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>How a form's values are written into the body: data-escaped UTF-8, spaces as '+'.</summary>
public sealed class FormBodyEncodingTests
{
    /// <summary>
    /// Values are escaped as UTF-8 bytes: the emoji is a surrogate pair but one character of four
    /// bytes, hence four escapes. A literal '+' must become %2B, since a bare '+' stands for a
    /// space.
    /// </summary>
    [Theory]
    [InlineData("100%20 sure", "100%2520+sure")] // a literal "%20" is not a space
    [InlineData("a+b c", "a%2Bb+c")]
    [InlineData("\uD83D\uDE00 ok", "%F0%9F%98%80+ok")]
    [InlineData("Ünïcödé €", "%C3%9Cn%C3%AFc%C3%B6d%C3%A9+%E2%82%AC")]
    [InlineData("line\nbreak\ttab", "line%0Abreak%09tab")]
    [InlineData("", "")]
    public void A_value_is_escaped_the_same_in_the_text_and_in_the_bytes(string value, string escaped)
    {
        var form = new WebForm();
        form.AddField("k", value);
        form.AddField("n", 7);

        Assert.Equal("k=" + escaped + "&n=7", form.Encode());
        Assert.Equal(Encoding.UTF8.GetBytes("k=" + escaped + "&n=7"), form.data);
    }

    /// <summary>
    /// Each '€' is three UTF-8 bytes and so nine characters escaped: 10,000 characters of values
    /// grow to a body of 34,020. Room reckoned from the unescaped length would fall short.
    /// </summary>
    [Fact]
    public void A_body_far_longer_than_its_unescaped_text_is_written_whole()
    {
        var form = new WebForm();
        form.AddField("plain", new string('a', 5000));
        form.AddField("wide", new string('€', 3000));
        form.AddField("spaces", new string(' ', 2000));

        var expected = "plain=" + new string('a', 5000) +
                       "&wide=" + string.Concat(Enumerable.Repeat("%E2%82%AC", 3000)) +
                       "&spaces=" + new string('+', 2000);
        Assert.Equal(expected, form.Encode());
        Assert.Equal(Encoding.ASCII.GetBytes(expected), form.data);
    }

    [Fact]
    public void A_broken_character_goes_out_as_the_replacement_character()
    {
        // Built here: an attribute argument cannot carry a lone surrogate intact.
        var form = new WebForm();
        // A high surrogate with no partner has no UTF-8 form, so U+FFFD is written, whose bytes
        // are EF BF BD.
        form.AddField("k", "lone" + (char)0xD800 + "x");
        Assert.Equal("k=lone%EF%BF%BDx", form.Encode());
        Assert.Equal(Encoding.ASCII.GetBytes("k=lone%EF%BF%BDx"), form.data);
    }

    /// <summary>
    /// No fields must give an empty string and an empty array, not null.
    /// </summary>
    [Fact]
    public void An_empty_form_has_an_empty_body()
    {
        var form = new WebForm();
        Assert.Equal("", form.Encode());
        Assert.Empty(form.data);
    }
}
