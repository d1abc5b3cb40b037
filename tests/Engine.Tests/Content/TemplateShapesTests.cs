/*
 * Covers template features beyond plain objects: rects, variants, text and custom asset kinds, and
 * components that rebuild themselves after loading. Each test writes its own JSON into a temporary
 * root, loads it through Resources and checks the typed result, often against an instance or the
 * base template as well. The constructor registers a loader for .png files that makes Sprite
 * objects, which gives the asset test a kind that the host supplies.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Content;

/// <summary>The other shapes a template takes: UI objects, variants, lookup tables, text and host-loaded kinds.</summary>
public sealed class TemplateShapesTests : IDisposable
{
    /// <summary>
    /// Read both as a number and as a name: the base template below writes 1 for Left, and the
    /// variant writes \"right\" in lower case.
    /// </summary>
    public enum Slot { None = 0, Left = 1, Right = 2 }

    public sealed class Sprite
    {
        /// <summary>
        /// Holds just the file name, which is enough to tell which file the loader found.
        /// </summary>
        public string file = "";
    }

    public class Badge : Component
    {
        public Slot slot;
        public Sprite? icon;
        public TextAsset? caption;
        public int[] steps = Array.Empty<int>();
    }

    /// <summary>Shares its short name with a component of another test.</summary>
    public class Twin : Component
    {
    }

    /// <summary>A lookup table kept as two arrays, the way scene data stores a dictionary.</summary>
    public class Table : Component, ISerializationCallbackReceiver
    {
        [SerializeField] private string[]? _keys;
        [SerializeField] private int[]? _values;
        /// <summary>
        /// Neither public nor marked [SerializeField], so the data has to travel through the two
        /// arrays above.
        /// </summary>
        private Dictionary<string, int> _live = new();

        public Dictionary<string, int> Live => _live;

        /// <summary>
        /// Both arrays come from the same unchanged dictionary, so key and value at one index
        /// belong together.
        /// </summary>
        public void OnBeforeSerialize()
        {
            _keys = _live.Keys.ToArray();
            _values = _live.Values.ToArray();
        }

        /// <summary>
        /// Turns the arrays back into a new dictionary, which also separates this component from
        /// any table it shared before.
        /// </summary>
        public void OnAfterDeserialize()
        {
            // Absent arrays or unequal lengths leave the current table as it is. Since the arrays
            // are cleared at the end, a second call with no new data stops here and doesn't wipe
            // the entries.
            if (_keys == null || _values == null || _keys.Length != _values.Length) return;
            _live = new Dictionary<string, int>();
            // Assigning by index lets a repeated key overwrite the earlier value, where Add would
            // throw.
            for (int i = 0; i < _keys.Length; i++) _live[_keys[i]] = _values[i];
            _keys = null;
            _values = null;
        }
    }

    private readonly ContentFolder _content = new();
    private readonly HeadlessHost _host = new();

    public TemplateShapesTests()
    {
        // Returns null when there is no such .png. Only the name is kept from the path found, and
        // the file's contents are never read.
        Resources.RegisterLoader(path => Resources.FindFile(path, ".png") is { } file ? new Sprite { file = Path.GetFileName(file) } : null, ".png");
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_ui_object_takes_its_rect_and_keeps_it_in_instances()
    {
        _content.Write("UI/Panel.json", """
            { "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-40, -40] },
              "children": [ { "name": "Title", "rect": { "anchoredPosition": [0, 120], "pivot": [0.5, 1] } } ] }
            """);
        var instance = Scene.Instantiate(Resources.Load<SceneObject>("UI/Panel")!);
        // A \"rect\" key gives the object a RectTransform in place of the plain Transform, and
        // instantiating must keep that type.
        var rect = Assert.IsType<RectTransform>(instance.transform);
        Assert.Equal(new Vector2(1, 1), rect.anchorMax);
        Assert.Equal(new Vector2(-40, -40), rect.sizeDelta);
        var title = Assert.IsType<RectTransform>(instance.transform.Find("Title"));
        Assert.Equal(new Vector2(0, 120), title.anchoredPosition);
        Assert.Equal(new Vector2(0.5f, 1), title.pivot);
    }

    [Fact]
    public void A_variant_starts_from_another_template_and_changes_it()
    {
        _content.Write("Items/Base.json", """
            { "name": "Base", "scale": 2, "components": [ { "type": "Badge", "slot": 1, "steps": [1, 2] } ],
              "children": [ { "name": "Glow", "components": [ { "type": "Badge", "enabled": false } ] } ] }
            """);
        _content.Write("Items/Variant.json", """
            { "template": "Items/Base", "name": "Variant",
              "components": [ { "type": "Badge", "slot": "right" } ],
              "overrides": { "Glow": { "components": [ { "type": "Badge", "enabled": true } ] } } }
            """);
        // The variant lists a Badge of its own, which is laid over the inherited one: slot goes
        // from Left to Right, while steps, scale and the Glow child come from the base.
        var variant = Resources.Load<SceneObject>("Items/Variant")!;
        Assert.Equal("Variant", variant.name);
        Assert.Equal(new Vector3(2), variant.transform.localScale);
        var badge = variant.GetComponent<Badge>()!;
        Assert.Equal(Slot.Right, badge.slot);
        Assert.Equal(new[] { 1, 2 }, badge.steps);
        Assert.True(variant.transform.Find("Glow")!.gameObject.GetComponent<Badge>()!.enabled);

        // Guards against the variant writing into the cached base, whose slot must still be Left
        // and whose Glow badge must still be disabled.
        var baseTemplate = Resources.Load<SceneObject>("Items/Base")!;
        Assert.Equal(Slot.Left, baseTemplate.GetComponent<Badge>()!.slot);
        Assert.False(baseTemplate.transform.Find("Glow")!.gameObject.GetComponent<Badge>()!.enabled);
    }

    [Fact]
    public void Text_and_host_loaded_kinds_are_assets_too()
    {
        // The text starts with a byte order mark, which must not reach the caption.
        _content.Write("Texts/Caption.txt", "\uFEFFPack it!");
        // Two bytes will do, because the registered loader looks only at the file's name.
        File.WriteAllBytes(Path.Combine(_content.Root, "Texts/coin.png"), new byte[] { 0x89, 0x50 });
        _content.Write("Items/Labelled.json", """
            { "components": [ { "type": "Badge", "icon": {"asset": "Texts/coin"}, "caption": {"asset": "Texts/Caption"} } ] }
            """);
        var badge = Resources.Load<Badge>("Items/Labelled")!;
        Assert.Equal("coin.png", badge.icon!.file);
        Assert.Equal("Pack it!", badge.caption!.text);
        // Host-loaded assets are cached like the others, so the field and a direct load give one
        // object.
        Assert.Same(badge.icon, Resources.Load<Sprite>("Texts/coin"));
        // Caption.txt is in the same folder and has to be passed over, as it is not a Sprite.
        Assert.Single(Resources.LoadAll<Sprite>("Texts"));
    }

    [Fact]
    public void A_table_behind_two_arrays_is_rebuilt_in_every_instance_and_not_shared()
    {
        _content.Write("Items/Scores.json", """
            { "components": [ { "type": "Table", "keys": ["gold", "silver"], "values": [3, 2] } ] }
            """);
        var template = Resources.Load<SceneObject>("Items/Scores")!;
        // The keys \"keys\" and \"values\" reach the fields with a leading underscore, and the
        // table is already rebuilt in the template.
        Assert.Equal(3, template.GetComponent<Table>()!.Live["gold"]);

        var a = Scene.Instantiate(template).GetComponent<Table>()!;
        var b = Scene.Instantiate(template).GetComponent<Table>()!;
        Assert.Equal(2, a.Live["silver"]);
        // Changing one table and then reading the other instance and the template shows that three
        // separate dictionaries exist.
        a.Live["gold"] = 99;
        Assert.Equal(3, b.Live["gold"]);
        Assert.Equal(3, template.GetComponent<Table>()!.Live["gold"]);
    }
}
