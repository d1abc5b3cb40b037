/*
 * Pins down how JsonUtility turns plain objects into JSON and back. Progress gathers the field
 * kinds that matter, written or skipped, and the tests write it, read it, overwrite it in part or
 * feed it bad text. KeyedCounts and PairList cover types that hold state JSON fields cannot carry
 * directly: they copy it into arrays before writing and rebuild it after reading.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>Plain records to JSON and back: which fields, in which order, in which shape.</summary>
public sealed class JsonRecordTests
{
    /// <summary>
    /// Busy is 3 though it is second in the list, so a writer using the position instead of the
    /// value would be caught.
    /// </summary>
    public enum Mood { Calm = 0, Busy = 3 }

    public class BaseRecord
    {
        public int baseValue = 1;
    }

    /// <summary>
    /// Public fields and private ones marked SerializeField are written. The plain private field,
    /// the NonSerialized one and the Transform reference are left out, while the null Entry is
    /// written as null.
    /// </summary>
    public class Progress : BaseRecord
    {
        public string step = "GameStart";
        [SerializeField] private long _duration = 5;
        private int _runtimeOnly = 9;
        [NonSerialized] public int skipped = 4;
        public Mood mood = Mood.Busy;
        public List<Entry> entries = new();
        public int[] counts = { 1, 2 };
        public Vector3 where = new(1, 2, 3);
        public Color tint = new(1, 0.5f, 0, 1);
        public float ratio = 0.1f;
        public Entry? single;
        public Transform? notData;

        public long Duration => _duration;
        public int RuntimeOnly => _runtimeOnly;
        /// <summary>
        /// Gives both private fields values unlike their defaults, so a test can tell a field that
        /// was carried over from one that was not.
        /// </summary>
        public void SetPrivate(long duration, int runtime) { _duration = duration; _runtimeOnly = runtime; }
    }

    public class Entry
    {
        public string name = "";
        public int value;
    }

    [Fact]
    public void Writes_the_scene_set_fields_in_declaration_order_base_first()
    {
        // The nested braces add to the list the initializer already made; they do not replace it.
        var p = new Progress { step = "L001", entries = { new Entry { name = "a", value = 2 } } };
        // The 77 goes to the unmarked private field and must not show up in the text below.
        p.SetPrivate(1234, 77);
        Assert.Equal(
            "{\"baseValue\":1,\"step\":\"L001\",\"_duration\":1234,\"mood\":3,\"entries\":[{\"name\":\"a\",\"value\":2}]," +
            "\"counts\":[1,2],\"where\":{\"x\":1,\"y\":2,\"z\":3},\"tint\":{\"r\":1,\"g\":0.5,\"b\":0,\"a\":1},\"ratio\":0.1,\"single\":null}",
            JsonUtility.ToJson(p));
    }

    [Fact]
    public void Reads_back_what_it_wrote_and_leaves_runtime_state_fresh()
    {
        var p = new Progress { step = "L002", mood = Mood.Calm, counts = new[] { 7 }, where = new Vector3(-1, 0.25f, 9), single = new Entry { name = "s", value = -3 } };
        p.entries.Add(new Entry { name = "x", value = 1 });
        p.SetPrivate(99, 55);

        var back = JsonUtility.FromJson<Progress>(JsonUtility.ToJson(p, prettyPrint: true))!;
        Assert.Equal("L002", back.step);
        Assert.Equal(99, back.Duration);
        // Not the 55 set above: the field is not in the JSON, so the new object keeps the 9 from
        // its initializer.
        Assert.Equal(9, back.RuntimeOnly);
        Assert.Equal(Mood.Calm, back.mood);
        Assert.Equal(new[] { 7 }, back.counts);
        Assert.Equal(new Vector3(-1, 0.25f, 9), back.where);
        Assert.Equal("x", Assert.Single(back.entries).name);
        Assert.Equal(-3, back.single!.value);
        // Compared without tolerance: the short text 0.1 must read back as the very same float.
        Assert.Equal(0.1f, back.ratio);
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_ones_are_ignored()
    {
        // The text is deliberately loose: a nested unknown member, an enum given by name, a
        // trailing comma and a line comment must all be accepted.
        var back = JsonUtility.FromJson<Progress>("{\"step\":\"L3\", \"unknown\": {\"deep\": [1, 2]}, \"mood\": \"Calm\", // trailing\n}")!;
        Assert.Equal("L3", back.step);
        Assert.Equal(Mood.Calm, back.mood);
        Assert.Equal(5, back.Duration);
        Assert.Equal(new[] { 1, 2 }, back.counts);
    }

    [Fact]
    public void Overwrite_fills_only_the_named_fields()
    {
        var target = new Progress { step = "keep", ratio = 2 };
        // The private _duration is reached by its field name, just as when it is written.
        JsonUtility.FromJsonOverwrite("{\"ratio\": 0.5, \"_duration\": 8}", target);
        Assert.Equal("keep", target.step);
        Assert.Equal(0.5f, target.ratio);
        Assert.Equal(8, target.Duration);
    }

    /// <summary>
    /// Covers broken syntax, an array where the record is expected, text for an array, an unknown
    /// enum name, an array for a vector and a fraction for an int. All must surface as the same
    /// exception type.
    /// </summary>
    [Theory]
    [InlineData("{\"step\": }")]
    [InlineData("[1, 2]")]
    [InlineData("{\"counts\": \"many\"}")]
    [InlineData("{\"mood\": \"Angry\"}")]
    [InlineData("{\"where\": [1, 2]}")]
    [InlineData("{\"entries\": [{\"value\": 1.5}]}")]
    public void Malformed_text_is_an_argument_error(string json)
    {
        var e = Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Progress>(json));
        Assert.StartsWith("JSON parse error", e.Message);
    }

    /// <summary>
    /// Blank input is not an error, unlike malformed text: empty and null both give null, and a
    /// null object is written as empty text.
    /// </summary>
    [Fact]
    public void Blank_text_reads_as_nothing()
    {
        Assert.Null(JsonUtility.FromJson<Progress>(""));
        Assert.Null(JsonUtility.FromJson<Progress>(null));
        Assert.Equal("", JsonUtility.ToJson(null));
    }

    public class KeyedCounts : ISerializationCallbackReceiver
    {
        public Dictionary<string, int> Live = new();
        [SerializeField] private string[] _keys = Array.Empty<string>();
        [SerializeField] private int[] _values = Array.Empty<int>();

        /// <summary>
        /// Keys and Values of an unchanged dictionary enumerate in the same order, so equal indexes
        /// in the two arrays belong together.
        /// </summary>
        public void OnBeforeSerialize()
        {
            _keys = Live.Keys.ToArray();
            _values = Live.Values.ToArray();
        }

        public void OnAfterDeserialize()
        {
            Live = new Dictionary<string, int>();
            // Stops at the shorter array, so lists of unequal length give fewer pairs instead of
            // an index error.
            for (int i = 0; i < Math.Min(_keys.Length, _values.Length); i++) Live[_keys[i]] = _values[i];
        }
    }

    [Fact]
    public void Callback_receivers_are_told_before_writing_and_after_reading()
    {
        var counts = new KeyedCounts();
        counts.Live["coins"] = 5;
        counts.Live["gems"] = 2;
        var json = JsonUtility.ToJson(counts);
        Assert.Contains("\"_keys\":[\"coins\",\"gems\"]", json);

        // Live is rebuilt only in OnAfterDeserialize, from arrays filled only in
        // OnBeforeSerialize, so finding the counts here proves that both callbacks ran.
        var back = JsonUtility.FromJson<KeyedCounts>(json)!;
        Assert.Equal(5, back.Live["coins"]);
        Assert.Equal(2, back.Live["gems"]);
    }

    /// <summary>A collection that lays itself out in two arrays before it is written, as the scene dictionaries do.</summary>
    public class PairList : ISerializationCallbackReceiver, IEnumerable<KeyValuePair<string, int>>
    {
        [NonSerialized] public List<KeyValuePair<string, int>> Live = new();
        [SerializeField] private string[]? m_keys;
        [SerializeField] private int[]? m_values;

        public void OnBeforeSerialize()
        {
            m_keys = Live.Select(p => p.Key).ToArray();
            m_values = Live.Select(p => p.Value).ToArray();
        }

        public void OnAfterDeserialize()
        {
            // Pairs the arrays by position, which keeps the order and any repeated keys, as a
            // dictionary would not.
            Live = m_keys!.Zip(m_values!, (k, v) => new KeyValuePair<string, int>(k, v)).ToList();
        }

        public IEnumerator<KeyValuePair<string, int>> GetEnumerator() => Live.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>
    /// PairList is enumerable, so a writer that looked only at that would produce an array of
    /// pairs. The callbacks and marked fields must win, while an ordinary list is still written as
    /// an array.
    /// </summary>
    [Fact]
    public void A_collection_that_lays_itself_out_in_fields_is_written_by_its_fields()
    {
        var pairs = new PairList();
        pairs.Live.Add(new("L0011", 3));
        pairs.Live.Add(new("L0020", 1));

        var json = JsonUtility.ToJson(pairs);

        Assert.Equal("""{"m_keys":["L0011","L0020"],"m_values":[3,1]}""", json);
        Assert.Equal(pairs.Live, JsonUtility.FromJson<PairList>(json)!.Live);
        // Plain collections stay collections.
        Assert.Equal("[1,2]", JsonUtility.ToJson(new List<int> { 1, 2 }));
    }
}
