/*
 * Builds step lists from short specs, sends them through PlayerProgressRecordWriter and compares
 * the UTF-8 result with the text JsonUtility makes of the same data. The test does the merging of
 * finalized and waiting steps itself, so the writer's merge has something independent to be held
 * against. Further tests cover the reuse of the writer's buffer and the keys under which steps are
 * merged.
 */
using System.Text;
using Snugfit.Engine;
using TalvexGM;
using TalvexGM.Models;
using TalvexUtils;

namespace Toolkit.Tests.service;

/// <summary>The stored progress record written into a kept buffer is, byte for byte, what the JSON utility writes.</summary>
public class ProgressRecordTextTests
{
    private static PlayerProgress Step(string name, int count, int seconds, int status) =>
        new() { stepName = name, stepCount = count, stepDuration = seconds, status = status };

    /// <summary>
    /// In the second row L001 with status 0 is in both lists and becomes count 3 and 100 seconds,
    /// the two L002 steps become count 2 and 11 seconds, and L003 is added at the end. The third
    /// row merges waiting steps with nothing finalized, and the last one needs escaping and
    /// multi-byte characters.
    /// </summary>
    public static TheoryData<string[], string[]> Cases => new()
    {
        // finalized steps (name:count:seconds:status), waiting steps
        { ["L001:1:42:1"], [] },
        { ["GameStart:1:3:1", "L001:2:80:0"], ["L001:1:20:0", "L002:1:5:1", "L002:1:6:1", "L003:1:1:0"] },
        { [], ["L004:1:9:1", "L004:1:2:1"] },
        { ["L\"quoted\\:1:1:1", "Lé中😀\n\t:3:7:7", "<tag>&'x':1:0:1"], ["Lé中😀\n\t:1:1:7"] },
    };

    /// <summary>
    /// The colon separates the four fields, so a step name in a spec can't contain one.
    /// </summary>
    private static List<PlayerProgress> Parse(string[] specs) => specs.Select(s =>
    {
        var p = s.Split(':');
        return Step(p[0], int.Parse(p[1]), int.Parse(p[2]), int.Parse(p[3]));
    }).ToList();

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pending_steps_are_written_as_the_JSON_utility_writes_their_merged_dictionary(string[] finalizedSpecs, string[] waitingSpecs)
    {
        var finalized = new SerializableDictionary<string, PlayerProgress>();
        foreach (var step in Parse(finalizedSpecs)) finalized.Add(step.Key, step);
        var waiting = Parse(waitingSpecs);
        // As the tracker merges them: a waiting step adds to the one under its key, or follows.
        var merged = new SerializableDictionary<string, PlayerProgress>();
        // Steps are copied because the merge below changes them in place, and the writer must
        // still see the finalized ones as they were.
        foreach (var pair in finalized) merged.Add(pair.Key, Step(pair.Value.stepName, pair.Value.stepCount, pair.Value.stepDuration, pair.Value.status));
        foreach (var w in waiting)
        {
            if (merged.TryGetValue(w.Key, out var existing))
            {
                existing.stepCount += w.stepCount;
                existing.stepDuration += w.stepDuration;
            }
            else merged.Add(w.Key, Step(w.stepName, w.stepCount, w.stepDuration, w.status));
        }
        var writer = new PlayerProgressRecordWriter();

        // The bytes are turned into a string at once, because the writer reuses its buffer in the
        // later Write call.
        var written = Encoding.UTF8.GetString(writer.WritePending(finalized, waiting));

        Assert.Equal(JsonUtility.ToJson(merged), written);
        var back = JsonUtility.FromJson<SerializableDictionary<string, PlayerProgress>>(written)!;
        Assert.Equal(merged.Keys, back.Keys);
        // Writing must not merge the waiting steps into the caller's dictionary.
        Assert.Equal(finalizedSpecs.Length, finalized.Count);
        Assert.Equal(Encoding.UTF8.GetString(writer.Write(merged)), written);
    }

    [Fact]
    public void The_buffer_is_reused_and_a_shorter_record_leaves_nothing_of_a_longer_one()
    {
        var writer = new PlayerProgressRecordWriter();
        var big = new SerializableDictionary<string, PlayerProgress>();
        for (int i = 1; i <= 50; i++) big.Add("L" + i.ToString("D3") + "1", Step("L" + i.ToString("D3"), i, i * 10, 1));
        var small = new SerializableDictionary<string, PlayerProgress> { { "L0010", Step("L001", 1, 2, 0) } };

        // The long record goes first, so that leftovers of its 50 entries would show behind the
        // short one.
        Assert.Equal(JsonUtility.ToJson(big), Encoding.UTF8.GetString(writer.Write(big)));
        Assert.Equal(JsonUtility.ToJson(small), Encoding.UTF8.GetString(writer.Write(small)));
    }

    [Theory]
    [InlineData("L001", 0, "L0010")]
    [InlineData("L001", 1, "L0011")]
    [InlineData("GameStart", 2, "GameStart2")]
    [InlineData("L042", 7, "L0427")]
    [InlineData("L042", -1, "L042-1")]
    public void A_step_key_is_its_name_and_outcome_and_the_level_outcomes_are_made_once(string name, int outcome, string key)
    {
        Assert.Equal(key, PlayerProgress.KeyOf(name, outcome));
        // Outcomes 0 to 2 must give the same string instance on repeated calls; for others, such
        // as 7 or -1, just the text is checked.
        if (outcome is >= 0 and <= 2) Assert.Same(PlayerProgress.KeyOf(name, outcome), PlayerProgress.KeyOf(name, outcome));
        Assert.Equal(key, Step(name, 1, 1, outcome).Key);
    }
}
