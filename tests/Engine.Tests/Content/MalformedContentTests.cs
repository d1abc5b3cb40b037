/*
 * Feeds broken templates, assets and paths to Resources and checks how each failure is reported.
 * The constructor writes a set of helper files into a temporary content root and starts recording
 * log lines; xUnit builds a new instance for each case, so files and log start afresh. The main
 * theory writes one bad level, loads it through LoadOrThrow to inspect the exception, then through
 * Load to see the same message logged once. The remaining tests cover paths, folder loads,
 * ambiguous type names and a root without the wanted component.
 */
using Snugfit.Engine;

namespace Engine.Tests.Content;

/// <summary>
/// A missing or malformed content file is one error naming the file and the failing field, and
/// the load answers null instead of throwing.
/// </summary>
public sealed class MalformedContentTests : IDisposable
{
    /// <summary>
    /// Its fields each take a different kind of value: number, enum, object reference, component
    /// reference, inline record and asset. Names and order are part of the expected messages; the
    /// unknown field case looks for a list that starts with \"speed, finish\".
    /// </summary>
    public class Spinner : Component
    {
        public float speed;
        public NestedTemplateTests.Finish finish;
        public Transform? pivot;
        public Spinner? partner;
        public SharedLook? look;
        public NestedTemplateTests.ItemInfo? info;
    }

    /// <summary>Shares its short name with a component of another test.</summary>
    public class Twin : Component
    {
    }

    /// <summary>Not [Serializable]: instances share it, so it must not hold scene references.</summary>
    public class SharedLook
    {
        public Color color;
        /// <summary>
        /// A reference here must be refused, because the record would be shared between instances
        /// and could not point into each of them. The expected message names [Serializable] as the
        /// way out.
        /// </summary>
        public Transform? anchor;
    }

    /// <summary>
    /// Its names turn up in expected messages: \"its children are Pivot\" for the misspelt
    /// override, and the root 'Good' in the last test.
    /// </summary>
    private const string Good = """{ "name": "Good", "children": [ { "name": "Pivot" } ] }""";

    /// <summary>
    /// The content root is set before the host starts, as initializers run in this order. Dispose
    /// takes them down the other way round.
    /// </summary>
    private readonly ContentFolder _content = new();
    private readonly List<(LogChannel channel, string line)> _log = new();
    private readonly HeadlessHost _host = new();

    public MalformedContentTests()
    {
        _content.Write("Items/Good.json", Good);
        // Text where a float belongs. This file serves both as a nested failure and as the one
        // that a folder load has to skip.
        _content.Write("Items/Broken.json", """{ "components": [ { "type": "Spinner", "speed": "fast" } ] }""");
        // Contains itself directly, while the two Ping files below only do so by way of each
        // other, which a check against the immediate parent would not notice.
        _content.Write("Items/Loop.json", """{ "children": [ { "template": "Items/Loop" } ] }""");
        _content.Write("Items/PingA.json", """{ "children": [ { "template": "Items/PingB" } ] }""");
        _content.Write("Items/PingB.json", """{ "children": [ { "template": "Items/PingA" } ] }""");
        // 7.5 cannot be an enum value, so the asset itself fails and the template that names it
        // has to pass that error on.
        _content.Write("ItemData/Bad.json", """{ "finish": 7.5 }""");
        // Subscribed last, so anything logged while the host starts stays out of the record.
        EngineLog.LineWritten += OnLine;
    }

    private void OnLine(LogChannel channel, string line) => _log.Add((channel, line));

    public void Dispose()
    {
        // The event is static. Without this the handler would keep the disposed test alive and go
        // on collecting lines from later ones.
        EngineLog.LineWritten -= OnLine;
        _host.Dispose();
        _content.Dispose();
    }

    // (case, template text or null for no file, expected file, expected field, part of the reason)
    public static TheoryData<string, string?, string, string, string> Cases => new()
    {
        { "missing file", null, "Levels/Level_X.json", "", "no such resource" },
        { "bad JSON", "{ \"name\": \"x\",\n  \"children\": [ } ", "Levels/Level_X.json", "line 2, column 17", "not valid JSON" },
        { "not an object", "[1, 2]", "Levels/Level_X.json", "", "an object is described by" },
        { "unknown key", """{ "children": [ { "postion": [0, 0, 0] } ] }""", "Levels/Level_X.json", "children[0].postion", "unknown key for an object" },
        { "duplicate key", """{ "name": "a", "name": "b" }""", "Levels/Level_X.json", "name", "appears twice" },
        { "layer out of range", """{ "layer": 40 }""", "Levels/Level_X.json", "layer", "0 to 31" },
        { "position of two numbers", """{ "position": [1, 2] }""", "Levels/Level_X.json", "position", "[x, y, z] (3 numbers)" },
        { "scale as text", """{ "children": [ {}, { "scale": "big" } ] }""", "Levels/Level_X.json", "children[1].scale", "found \"big\"" },
        { "component without type", """{ "components": [ { "speed": 1 } ] }""", "Levels/Level_X.json", "components[0]", "{\"type\": \"BoxCollider\"" },
        { "unknown component", """{ "components": [ { "type": "Spiner" } ] }""", "Levels/Level_X.json", "components[0].type", "no component type is called 'Spiner'" },
        { "ambiguous component name", """{ "components": [ { "type": "Twin" } ] }""", "Levels/Level_X.json", "components[0].type", "'Twin' is ambiguous (Engine.Tests.Content.MalformedContentTests+Twin, Engine.Tests.Content.TemplateShapesTests+Twin); use the full name" },
        { "transform as component", """{ "components": [ { "type": "Transform" } ] }""", "Levels/Level_X.json", "components[0].type", "\"position\"" },
        { "unknown field", """{ "components": [ { "type": "Spinner", "sped": 1 } ] }""", "Levels/Level_X.json", "components[0].sped", "Spinner has no scene-set field 'sped' (fields: speed, finish" },
        { "wrong value type", """{ "children": [ { "components": [ { "type": "Spinner", "speed": "fast" } ] } ] }""", "Levels/Level_X.json", "children[0].components[0].speed", "Spinner.speed (float) takes a number, found \"fast\"" },
        { "unknown enum name", """{ "components": [ { "type": "Spinner", "finish": "Shiny" } ] }""", "Levels/Level_X.json", "components[0].finish", "'Shiny' is not a value of Finish" },
        { "ref to a missing object", """{ "components": [ { "type": "Spinner", "pivot": {"ref": "Pivot/Axle"} } ], "children": [ { "name": "Pivot" } ] }""", "Levels/Level_X.json", "components[0].pivot", "'Pivot' has no children" },
        { "ref to a missing component", """{ "components": [ { "type": "Spinner", "partner": {"ref": "Pivot"} } ], "children": [ { "name": "Pivot" } ] }""", "Levels/Level_X.json", "components[0].partner", "'Pivot' has no component that fits Spinner.partner" },
        { "ref with a wrong component", """{ "components": [ { "type": "Spinner", "partner": {"ref": ".:Grabbable"} }, { "type": "Grabbable" } ] }""", "Levels/Level_X.json", "components[0].partner", "Grabbable does not fit Spinner.partner" },
        { "ref in a shared record", """{ "components": [ { "type": "Spinner", "look": { "color": "#FFFFFF", "anchor": {"ref": "."} } } ] }""", "Levels/Level_X.json", "components[0].look.anchor", "[Serializable]" },
        { "missing asset", """{ "components": [ { "type": "Spinner", "info": {"asset": "ItemData/Nope"} } ] }""", "Levels/Level_X.json", "components[0].info", "ItemData/Nope.json: no such resource" },
        { "malformed asset", """{ "components": [ { "type": "Spinner", "info": {"asset": "ItemData/Bad"} } ] }""", "Levels/Level_X.json", "components[0].info", "ItemData/Bad.json: finish:" },
        { "missing nested template", """{ "children": [ { "template": "Items/Gone" } ] }""", "Levels/Level_X.json", "children[0].template", "Items/Gone.json: no such resource" },
        { "malformed nested template", """{ "children": [ { "template": "Items/Broken" } ] }""", "Levels/Level_X.json", "children[0].template", "Items/Broken.json: components[0].speed: Spinner.speed (float) takes a number" },
        { "override of a missing object", """{ "children": [ { "template": "Items/Good", "overrides": { "Pivto": { "active": false } } } ] }""", "Levels/Level_X.json", "children[0].overrides.Pivto", "its children are Pivot" },
        { "overrides without template", """{ "overrides": {} }""", "Levels/Level_X.json", "overrides", "only an object made from a \"template\"" },
        { "template nesting itself", """{ "children": [ { "template": "Items/Loop" } ] }""", "Levels/Level_X.json", "children[0].template", "cannot contain itself" },
        { "templates nesting each other", """{ "children": [ { "template": "Items/PingA" } ] }""", "Levels/Level_X.json", "children[0].template", "Items/PingB.json: children[0].template: template 'Items/PingA' cannot be loaded: Items/PingA.json: a template cannot contain itself" },
    };

    /// <summary>
    /// The first value only labels the case in the test output, hence the underscore parameter. A
    /// field of \"\" means that the error concerns the file as a whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_template_is_one_error_naming_file_and_field(string _, string? text, string file, string field, string reason)
    {
        // No text means that no file is written, which is the missing file case.
        if (text != null) _content.Write("Levels/Level_X.json", text);

        var e = Assert.Throws<ContentException>(() => Resources.LoadOrThrow<SceneObject>("Levels/Level_X"));
        // Even when the fault lies in a nested template or asset, this is the file that was asked
        // for. The inner file appears in the message instead, as in the Ping case: Level_X fails
        // at children[0].template, and the reason goes on through PingB.json down to PingA.json.
        Assert.Equal(file, e.ResourcePath);
        // For broken JSON the field holds a position counted from 1. In the second line of that
        // case two spaces, the quoted \"children\", the colon, a space, the bracket and another
        // space fill 16 columns, so the stray brace is at column 17.
        Assert.Equal(field, e.Field);
        Assert.True(e.Message.Contains(reason), e.Message);

        // Drops whatever the throwing call may have logged, so that Single counts only the lines
        // from Load.
        _log.Clear();
        Assert.Null(Resources.Load<SceneObject>("Levels/Level_X"));
        var line = Assert.Single(_log);
        Assert.Equal(LogChannel.Error, line.channel);
        // Load and LoadOrThrow must word the error alike, so the case table covers both.
        Assert.Equal(e.Message, line.line);
    }

    /// <summary>
    /// Covers a parent step, a rooted path, an empty segment and a dot segment. They are turned
    /// down for their form, as the message speaks of the resource path and not of a file that could
    /// not be found.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels//Level_1")]
    [InlineData("Levels/./Level_1")]
    [InlineData("")]
    public void Paths_stay_inside_the_content_folder(string path)
    {
        Assert.Null(Resources.Load<SceneObject>(path));
        Assert.Contains(_log, l => l.channel == LogChannel.Error && l.line.Contains("resource path"));
    }

    [Fact]
    public void A_broken_file_is_left_out_of_a_folder_load_with_an_error()
    {
        // Items holds five files here. Broken fails on its value and Loop, PingA and PingB on
        // their nesting, so one is left, and the failures don't stop the load.
        var all = Resources.LoadAll<SceneObject>("Items");
        Assert.Equal(new[] { "Good" }, all.Select(t => t.name));
        Assert.Contains(_log, l => l.channel == LogChannel.Error && l.line.StartsWith("Items/Broken.json: components[0].speed"));
        // An unknown folder gives an empty result, so callers can loop over it without a null
        // check.
        Assert.Empty(Resources.LoadAll<SceneObject>("NoSuchFolder"));
    }

    [Fact]
    public void A_full_name_settles_a_shared_short_name()
    {
        // The nested type is written with a dot, although the ambiguity message lists it with the
        // plus sign that reflection uses.
        _content.Write("Items/Twin.json", """{ "components": [ { "type": "Engine.Tests.Content.TemplateShapesTests.Twin" } ] }""");
        Assert.NotNull(Resources.Load<TemplateShapesTests.Twin>("Items/Twin"));
    }

    [Fact]
    public void A_template_without_the_asked_component_is_an_error()
    {
        // Asking for a component type loads the template and then looks on its root. The file
        // itself is sound, so the error is about the root object and carries no field.
        Assert.Null(Resources.Load<Spinner>("Items/Good"));
        Assert.Contains(_log, l => l.line == "Items/Good.json: the template's root 'Good' has no Spinner");
    }
}
