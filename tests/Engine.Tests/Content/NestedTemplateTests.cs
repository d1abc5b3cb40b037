/*
 * Follows object references and nested templates from JSON files through loading to instantiated
 * scenes. The Files table describes a level whose LevelProbe refers to two copies of a phone
 * template and to shared assets, and the component types below exist to receive those values.
 * Tests load the level and compare the probe's fields with objects found by path, first in the
 * template and then in two instances. Each test has its own content folder and host, so the
 * caching that some of them check starts empty.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Content;

/// <summary>
/// A level template that nests item templates and references objects by path: after loading every
/// reference is resolved, and after instantiating every reference points into the instance.
/// </summary>
public sealed class NestedTemplateTests : IDisposable
{
    public enum Finish { Matte, Gloss }

    public class Grabbable : Component
    {
        /// <summary>
        /// Private, yet filled from the file because of [SerializeField]. The JSON names it
        /// \"_body\" with a path relative to the phone, so it must follow each copy of the phone.
        /// </summary>
        [SerializeField] private SceneObject? _body = null;
        public ItemInfo? data;
        public float weight = 1;
        /// <summary>
        /// Tells templates and instances apart: loading must leave it at 0, and instantiating must
        /// raise it to exactly 1.
        /// </summary>
        public int awakeCalls;

        public SceneObject? Body => _body;
        protected internal override void Awake() => awakeCalls++;
    }

    /// <summary>
    /// Two fields, so that an override can set one and the test can see that the other kept its
    /// value.
    /// </summary>
    public class Tint : Component
    {
        public Color color = Color.white;
        public Finish finish;
    }

    /// <summary>
    /// [Serializable] makes this a value owned by its component. It is copied for each instance,
    /// which is why it may hold scene references.
    /// </summary>
    [Serializable]
    public class Batch
    {
        public SceneObject[] targets = Array.Empty<SceneObject>();
        public float delay;
    }

    /// <summary>
    /// Each field stands for another shape the loader has to fill: a list of components, an object
    /// reference, an array of records, a template asset, a rotation and a dictionary.
    /// </summary>
    public class LevelProbe : Component
    {
        public List<Grabbable> items = new();
        public Transform? table;
        public Batch[] batches = Array.Empty<Batch>();
        public SceneObject? spawn;
        /// <summary>
        /// The file gives three Euler angles in degrees, [0, 90, 0], which are turned into a
        /// quaternion on loading.
        /// </summary>
        public Quaternion turn = Quaternion.Identity;
        public Dictionary<string, int> scores = new();
    }

    [Serializable]
    public class ItemInfo : DataAsset
    {
        /// <summary>
        /// Phone.json writes this key as \"_guid\" and Case.json as \"guid\"; both files have to
        /// load.
        /// </summary>
        [SerializeField] private string _guid = "";
        public Finish finish;
        /// <summary>
        /// Phone and Case name each other. Unlike templates, which may not contain themselves, data
        /// assets may form such a circle, because this is a reference and not nesting.
        /// </summary>
        public ItemInfo? pair;
        public string Guid => _guid;
    }

    /// <summary>
    /// A reference path starts at the root of its own template: \".\" is the root, \"Table/Phone2\"
    /// leaves the component to the field's type, and \":Grabbable\" names it. The texts also hold a
    /// // comment and trailing commas on purpose or not, so a stricter JSON reader would fail these
    /// tests.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        ["ItemData/Phone.json"] = """{ "_guid": "7d1c2f00-0000-4000-8000-000000000001", "finish": "Gloss", "pair": {"asset": "ItemData/Case"} }""",
        ["ItemData/Case.json"] = """{ "guid": "7d1c2f00-0000-4000-8000-000000000002", "pair": {"asset": "ItemData/Phone"} }""",
        ["Items/Phone.json"] = """
            // A phone: its grab component knows the body it moves.
            {
              "name": "Phone",
              "components": [ { "type": "Grabbable", "_body": {"ref": "Body"}, "data": {"asset": "ItemData/Phone"} } ],
              "children": [
                { "name": "Body", "position": [0, 0.1, 0], "components": [ { "type": "Tint", "color": "#3366FF" } ] }
              ]
            }
            """,
        ["Levels/Level_T.json"] = """
            {
              "components": [ {
                "type": "LevelProbe",
                "items": [ {"ref": "Table/Phone1:Grabbable"}, {"ref": "Table/Phone2"} ],
                "table": {"ref": "Table"},
                "batches": [ { "targets": [ {"ref": "Table/Phone2/Body"}, {"ref": "."} ], "delay": 0.5 } ],
                "spawn": {"asset": "Items/Phone"},
                "turn": [0, 90, 0],
                "scores": { "gold": 3, "silver": 2 },
              } ],
              "children": [
                { "name": "Table", "layer": 3, "children": [
                  { "template": "Items/Phone", "name": "Phone1", "position": [1, 0, 0] },
                  { "template": "Items/Phone", "name": "Phone2", "position": [2, 0, 0], "rotation": [0, 0, 90],
                    "components": [ { "type": "Grabbable", "weight": 3 } ],
                    "overrides": {
                      "Body": { "scale": 2, "active": false,
                                "components": [ { "type": "Tint", "finish": "Gloss" }, { "type": "Tint", "color": [1, 0, 0, 0.5] } ] }
                    } }
                ] }
              ]
            }
            """,
    };

    /// <summary>
    /// Must come before the host, and is disposed after it, so that the content root is in place
    /// for as long as the host runs.
    /// </summary>
    private readonly ContentFolder _content = new(Files);
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void Loading_resolves_every_reference_inside_the_template()
    {
        var level = Resources.Load<SceneObject>("Levels/Level_T");
        Assert.NotNull(level);
        Assert.True(level.IsTemplate);
        // The level's JSON gives no name, so the root is called after its file.
        Assert.Equal("Level_T", level.name);
        var probe = level.GetComponent<LevelProbe>()!;
        var table = level.transform.Find("Table")!;
        Assert.Same(table, probe.table);
        Assert.Equal(3, table.gameObject.layer);

        var phone1 = table.Find("Phone1")!.gameObject;
        var phone2 = table.Find("Phone2")!.gameObject;
        // The two items are written differently, with and without \":Grabbable\", and must both
        // end at the component on the right copy.
        Assert.Same(phone1.GetComponent<Grabbable>(), probe.items[0]);
        Assert.Same(phone2.GetComponent<Grabbable>(), probe.items[1]);
        // The nested template's own reference was carried into its copy.
        Assert.Same(phone1.transform.Find("Body")!.gameObject, probe.items[0].Body);
        Assert.Same(phone2.transform.Find("Body")!.gameObject, probe.items[1].Body);
        // The position given beside \"template\" applies to the copy's root and replaces whatever
        // the phone template had there.
        Assert.Equal(new Vector3(2, 0, 0), phone2.transform.localPosition);
        Assert.Equal(0, probe.items[0].awakeCalls);
    }

    [Fact]
    public void Overrides_change_the_nested_copy_and_add_components()
    {
        var level = Resources.Load<SceneObject>("Levels/Level_T")!;
        var phone1 = level.transform.Find("Table/Phone1")!;
        var phone2 = level.transform.Find("Table/Phone2")!;
        // Phone1 says nothing about weight, so it keeps the field's initial 1.
        Assert.Equal(1f, phone1.gameObject.GetComponent<Grabbable>()!.weight);
        Assert.Equal(3f, phone2.gameObject.GetComponent<Grabbable>()!.weight);
        // Listing a Grabbable next to \"template\" changed the inherited one. Had it been added
        // instead, there would be two.
        Assert.Single(phone2.gameObject.GetComponents<Grabbable>());

        var body2 = phone2.Find("Body")!.gameObject;
        Assert.False(body2.activeSelf);
        Assert.Equal(new Vector3(2), body2.transform.localScale);
        // The phone's Body starts with one Tint. The first Tint of the override is matched to it
        // and sets only the finish, so the colour #3366FF stays; the second finds no partner and
        // is added, with its four numbers read as red, green, blue and alpha.
        var tints = body2.GetComponents<Tint>();
        Assert.Equal(2, tints.Length);
        Assert.Equal(Finish.Gloss, tints[0].finish);
        Assert.Equal(Color.FromHtml("#3366FF"), tints[0].color);
        Assert.Equal(new Color(1, 0, 0, 0.5f), tints[1].color);

        // The other copy and the nested template itself are untouched.
        var body1 = phone1.Find("Body")!.gameObject;
        Assert.True(body1.activeSelf);
        Assert.Single(body1.GetComponents<Tint>());
        // Loads the phone template by itself to show that the level's override was applied to a
        // copy.
        Assert.Single(Resources.Load<SceneObject>("Items/Phone")!.transform.Find("Body")!.gameObject.GetComponents<Tint>());
    }

    [Fact]
    public void After_instantiate_references_point_into_the_instance()
    {
        var template = Resources.Load<SceneObject>("Levels/Level_T")!;
        // Two instances are needed: with one, a reference that still led into the template or into
        // the other instance could go unnoticed.
        var a = Scene.Instantiate(template);
        var b = Scene.Instantiate(template);

        foreach (var instance in new[] { a, b })
        {
            var probe = instance.GetComponent<LevelProbe>()!;
            var phone1 = instance.transform.Find("Table/Phone1")!.gameObject;
            var body2 = instance.transform.Find("Table/Phone2/Body")!.gameObject;
            Assert.Same(instance.transform.Find("Table"), probe.table);
            Assert.Same(phone1.GetComponent<Grabbable>(), probe.items[0]);
            Assert.Same(phone1.transform.Find("Body")!.gameObject, probe.items[0].Body);
            Assert.Same(body2, probe.items[1].Body);
            // References are redirected inside arrays of records too, not just in direct fields.
            // Target 0 was \"Table/Phone2/Body\" and target 1 was \".\", which becomes the
            // instance's own root.
            Assert.Same(body2, probe.batches[0].targets[0]);
            Assert.Same(instance, probe.batches[0].targets[1]);
            Assert.Equal(0.5f, probe.batches[0].delay);
            Assert.Equal(1, probe.items[0].awakeCalls);
            Assert.Equal(3, probe.scores["gold"]);
            // Reading the angle back from the quaternion gives 90 again, to three decimals.
            Assert.Equal(90f, Mathf.ToEuler(probe.turn).Y, 3);
        }
        // Records and dictionaries belong to their instance, so a change to one level's scores
        // cannot show up in another.
        Assert.NotSame(a.GetComponent<LevelProbe>()!.batches[0], b.GetComponent<LevelProbe>()!.batches[0]);
        Assert.NotSame(a.GetComponent<LevelProbe>()!.scores, b.GetComponent<LevelProbe>()!.scores);

        // Assets are shared, not copied: the spawn template and the item data.
        var probeA = a.GetComponent<LevelProbe>()!;
        // The spawn field was given as an \"asset\" and not as a \"ref\", so it goes on pointing
        // at the template and is left out of the redirecting.
        Assert.Same(Resources.Load<SceneObject>("Items/Phone"), probeA.spawn);
        Assert.Same(Resources.Load<ItemInfo>("ItemData/Phone"), probeA.items[0].data);
        Assert.Same(probeA.items[0].data, b.GetComponent<LevelProbe>()!.items[1].data);
    }

    [Fact]
    public void Templates_and_assets_are_loaded_once()
    {
        var first = Resources.Load<SceneObject>("Levels/Level_T");
        // With the file gone, the next load can succeed only from memory.
        File.Delete(Path.Combine(_content.Root, "Levels/Level_T.json"));
        Assert.Same(first, Resources.Load<SceneObject>("Levels/Level_T"));
        // Asking for a component goes through the same cached template and returns the one on its
        // root.
        Assert.Same(first!.GetComponent<LevelProbe>(), Resources.Load<LevelProbe>("Levels/Level_T"));
    }

    [Fact]
    public void Data_assets_load_with_their_names_and_may_name_each_other()
    {
        var all = Resources.LoadAll<ItemInfo>("ItemData");
        // Files lists Phone first, but the result is expected in order of name. The indexes below
        // rely on that.
        Assert.Equal(new[] { "Case", "Phone" }, all.Select(a => a.name));
        var phone = all[1];
        Assert.Equal("7d1c2f00-0000-4000-8000-000000000001", phone.Guid);
        Assert.Equal(Finish.Gloss, phone.finish);
        // Both directions must meet in the same two objects; loading the circle may not produce a
        // second Phone.
        Assert.Same(all[0], phone.pair);
        Assert.Same(phone, all[0].pair);
        Assert.Equal("ItemData/Phone", phone.ResourcePath);
    }
}
