/*
 * Tests a dictionary that the engine can save by way of two parallel arrays. OnBeforeSerialize
 * copies the live pairs into m_keys and m_values; OnAfterDeserialize rebuilds the pairs from them
 * and then clears both fields. The tests call these two steps by hand and reach the arrays through
 * reflection, while the last test goes through Scene.Instantiate to check copying and the
 * remapping of references.
 */
using System.Reflection;
using Snugfit.Engine;
using TalvexUtils;

namespace Toolkit.Tests.foundation.utils;

[Serializable]
public sealed class TargetTable : SerializableDictionary<string, SceneObject>
{
}

/// <summary>
/// Carries one table of plain values and one of scene references, since a copied component must
/// treat the two differently.
/// </summary>
public sealed class TableHolder : Component
{
    public SerializableDictionary<string, int> Scores = new();
    public TargetTable Targets = new();
}

public class SerializableDictionaryTests
{
    // The saved arrays stand for what the engine writes and reads back; tests reach them directly.
    private static readonly FieldInfo SavedKeys = Saved("m_keys");
    private static readonly FieldInfo SavedValues = Saved("m_values");

    /// <summary>
    /// Looks the field up on the base class with the type arguments of the tables under test, so it
    /// fits only string-to-int tables. GetField returns null for an unknown name, so renaming a
    /// saved field makes these tests fail on first use and not at compile time.
    /// </summary>
    private static FieldInfo Saved(string name) =>
        typeof(SerializableDictionaryBase<string, int, int>).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!;

    [Fact]
    public void Save_and_load_keep_the_pairs_in_order_and_drop_the_arrays()
    {
        var table = new SerializableDictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        table.OnBeforeSerialize();
        Assert.Equal(new[] { "a", "b", "c" }, SavedKeys.GetValue(table));
        Assert.Equal(new[] { 1, 2, 3 }, SavedValues.GetValue(table));

        table.Clear();
        // Puts in a pair that was never saved, to show that loading replaces the live contents and
        // does not merge into them.
        table["stale"] = 9;
        table.OnAfterDeserialize();
        Assert.Equal(new[] { KeyValuePair.Create("a", 1), KeyValuePair.Create("b", 2), KeyValuePair.Create("c", 3) }, table.ToArray());
        Assert.Null(SavedKeys.GetValue(table));
        Assert.Null(SavedValues.GetValue(table));
    }

    [Fact]
    public void Mismatched_saved_arrays_leave_the_dictionary_and_the_arrays_alone()
    {
        var table = new SerializableDictionary<string, int> { ["a"] = 1 };
        table.OnBeforeSerialize();
        // Two keys now face one saved value. The load is skipped as a whole, so the live pair
        // stays and the arrays are not cleared.
        SavedKeys.SetValue(table, new[] { "x", "y" });
        table.OnAfterDeserialize();
        Assert.Equal(1, table["a"]);
        Assert.Single(table);
        Assert.Equal(new[] { "x", "y" }, SavedKeys.GetValue(table));
    }

    [Fact]
    public void Repeated_saved_key_keeps_its_last_value()
    {
        var table = new SerializableDictionary<string, int>();
        table.OnBeforeSerialize();
        // "k" appears with 1 and again with 3. Loading does not throw on the repeat: the later
        // value wins and two pairs remain.
        SavedKeys.SetValue(table, new[] { "k", "j", "k" });
        SavedValues.SetValue(table, new[] { 1, 2, 3 });
        table.OnAfterDeserialize();
        Assert.Equal(2, table.Count);
        Assert.Equal(3, table["k"]);
    }

    [Fact]
    public void Dictionary_operations_act_on_the_live_contents()
    {
        var table = new SerializableDictionary<string, int>(new Dictionary<string, int> { ["x"] = 1 });
        table.Add("y", 2);
        Assert.True(table.ContainsKey("y"));
        Assert.True(table.TryGetValue("x", out var x) && x == 1);
        Assert.True(table.Remove("x"));
        Assert.Equal(new[] { "y" }, table.Keys);
        // CopyFrom discards what was there, so "y" is gone and 5 is the only value left.
        table.CopyFrom(new Dictionary<string, int> { ["z"] = 5 });
        Assert.Equal(new[] { 5 }, table.Values);
        // Add throws on a key that is already present, whereas the indexer overwrites.
        Assert.Throws<ArgumentException>(() => table.Add("z", 6));
    }

    [Fact]
    public void Instantiated_copy_has_its_own_pairs_with_references_into_the_copy_remapped()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("board");
        var child = SceneObject.CreateTemplate("slot");
        // The child has to belong to the template's own tree, because it is references into that
        // tree that are redirected to the copy.
        child.transform.SetParent(template.transform, false);
        var holder = template.AddComponent<TableHolder>();
        holder.Scores["gold"] = 3;
        holder.Targets["slot"] = child;

        var copy = Scene.Instantiate(template).GetComponent<TableHolder>()!;
        Assert.NotSame(holder.Scores, copy.Scores);
        Assert.Equal(3, copy.Scores["gold"]);
        // Changes the copy after instantiation to prove that the two components share no storage.
        copy.Scores["gold"] = 10;
        Assert.Equal(3, holder.Scores["gold"]);

        var copiedSlot = copy.Targets["slot"];
        Assert.NotSame(child, copiedSlot);
        // The copied table points to the copy's own "slot" object, not to the template's child.
        Assert.Same(copy.transform.Find("slot")!.gameObject, copiedSlot);
    }
}
