/*
 * Pins down how an event name and its parameters become one design-event identifier.
 * MapDictionaryToHierarchyString appends each pair as ":key_value" in the order the keys were
 * added; the tests cover its limit of four pairs, null and empty dictionaries, and number
 * formatting that ignores the current culture.
 */
using Snugfit.Engine;
using TalvexAnalytics;
using Toolkit.Tests.foundation;

namespace Toolkit.Tests.analytics;

public class DesignEventIdentifierTests
{
    /// <summary>
    /// In the third case e and f are the fifth and sixth pairs and are dropped. A null value keeps
    /// its key and underscore, giving "missing_", and still takes one of the four places.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>?, string> Cases => new()
    {
        { null, "Level" },
        { new() { ["result"] = "win", ["stars"] = 3 }, "Level:result_win:stars_3" },
        {
            new() { ["a"] = 1, ["b"] = "two", ["c"] = 3.5, ["d"] = true, ["e"] = 5, ["f"] = 6 },
            "Level:a_1:b_two:c_3.5:d_True"
        },
        { new() { ["missing"] = null, ["x"] = 1L }, "Level:missing_:x_1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_identifier_is_the_name_and_at_most_four_key_value_pairs(Dictionary<string, object?>? parameters, string expected)
    {
        Assert.Equal(expected, TalGameAnalyticsConnector.MapDictionaryToHierarchyString("Level", parameters));
    }

    [Fact]
    public void An_empty_dictionary_gives_the_bare_name_and_a_hint()
    {
        // Must be alive before the call, since it collects only lines written while it is
        // subscribed.
        using var log = new LogCapture();

        var id = TalGameAnalyticsConnector.MapDictionaryToHierarchyString("Level", new Dictionary<string, object?>());

        Assert.Equal("Level", id);
        Assert.Contains(log.On(LogChannel.Warning), l => l.Contains(
            "You have tried to send an event with empty parameters dictionary in Level event. You either forgot to add keys in that dictionary, or unnecessarily added that parameter variable."));
    }

    [Fact]
    public void Numbers_in_the_identifier_do_not_follow_the_players_language()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German writes 1.5 as "1,5", so a conversion that followed the current culture would give
        // "value_1,5" and fail.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("Score:value_1.5", TalGameAnalyticsConnector.MapDictionaryToHierarchyString("Score", new() { ["value"] = 1.5f }));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}
