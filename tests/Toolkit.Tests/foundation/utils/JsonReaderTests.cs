/*
 * Pins what Json.Deserialize returns: long, double, string, bool or null for scalars,
 * Dictionary<string, object?> for objects and List<object?> for arrays. Input that is missing,
 * malformed or nested too deeply gives null instead of an exception.
 */
using System.Globalization;
using TalvexUtils;

namespace Toolkit.Tests.foundation.utils;

public class JsonReaderTests
{
    /// <summary>
    /// A number without fraction or exponent becomes a long if it fits, otherwise a double, as
    /// 12345678901234567890 does because it exceeds long.MaxValue. "1.0" stays a double, and 1e400,
    /// too large for a double, is expected as 0.0.
    /// </summary>
    public static TheoryData<string, object?> Scalars => new()
    {
        { "1", 1L },
        { "-42", -42L },
        { "9223372036854775807", long.MaxValue },
        { "1.0", 1.0 },
        { "-0.5", -0.5 },
        { "1e3", 1000.0 },
        { "2.5E-1", 0.25 },
        { "12345678901234567890", 12345678901234567890.0 },
        { "1e400", 0.0 },
        { "\"text\"", "text" },
        { "\"caf\\u00e9 \\\"q\\\" \\n\"", "café \"q\" \n" },
        { "true", true },
        { "false", false },
        { "null", null },
        { "  7  ", 7L },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Scalars_map_to_plain_values(string json, object? expected)
    {
        var value = Json.Deserialize(json);
        Assert.Equal(expected, value);
        // Compares the types as well, so that 1L and 1.0 cannot pass for each other.
        Assert.Equal(expected?.GetType(), value?.GetType());
    }

    /// <summary>
    /// The parser is strict: trailing or missing commas, a second root value, single quotes,
    /// comments and leading zeros are all rejected. The valid text "null" gives null too, so
    /// callers cannot tell it from bad input.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1 2]")]
    [InlineData("{} {}")]
    [InlineData("nul")]
    [InlineData("'single'")]
    [InlineData("{\"a\":1} // note")]
    [InlineData("01")]
    public void Missing_or_malformed_input_gives_null(string? json) => Assert.Null(Json.Deserialize(json));

    [Fact]
    public void Objects_and_arrays_nest_with_keys_and_order_kept()
    {
        var root = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize(
            "{\"status\":\"ok\",\"serverTime\":1700000000000,\"ab\":{\"group\":\"B\",\"weights\":[1,2.5,null,[true]]},\"empty\":{},\"none\":[]}"));
        Assert.Equal("ok", root["status"]);
        Assert.Equal(1700000000000L, root["serverTime"]);
        var ab = Assert.IsType<Dictionary<string, object?>>(root["ab"]);
        Assert.Equal("B", ab["group"]);
        var weights = Assert.IsType<List<object?>>(ab["weights"]);
        Assert.Equal(new object?[] { 1L, 2.5, null, new List<object?> { true } }, weights);
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(root["empty"]));
        Assert.Empty(Assert.IsType<List<object?>>(root["none"]));
    }

    [Fact]
    public void Repeated_key_keeps_the_last_value()
    {
        var root = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize("{\"a\":1,\"b\":2,\"a\":\"last\"}"));
        Assert.Equal(2, root.Count);
        Assert.Equal("last", root["a"]);
    }

    [Fact]
    public void Numbers_ignore_the_current_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German uses the comma for decimals and the point for grouping, so parsing "1.5" by the
        // current culture would give 15.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(new List<object?> { 1.5, 1000L }, Json.Deserialize("[1.5,1000]"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The depth limit lies somewhere from 200 up to below 100,000 levels. It must be enforced by
    /// the parser, because a stack overflow in .NET cannot be caught and would end the whole test
    /// run.
    /// </summary>
    [Fact]
    public void Deep_nesting_is_refused_rather_than_overflowing()
    {
        Assert.NotNull(Json.Deserialize(new string('[', 200) + new string(']', 200)));
        Assert.Null(Json.Deserialize(new string('[', 100_000) + new string(']', 100_000)));
    }
}
