/*
 * Loads the model templates found in the content folder, instantiates them in a headless host and
 * compares their world bounds with rules on footing, lid hinges and documented sizes. Model paths
 * come from the folder listing, so a new file is covered without any change here. Except for the
 * name check, the tests need a host alive before they instantiate anything.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.content;

/// <summary>
/// The item and box models: each loads, comes alive in the scene without errors, is made of several
/// parts, and stands on its bottom centre with the footprint the level authors' table gives.
/// </summary>
public sealed class ModelTemplateTests
{
    // The footprint table rounds to hundredths.
    private const float Rounding = 0.0051f;

    public ModelTemplateTests() => GameContent.Use();

    public static TheoryData<string> Models()
    {
        // PathsIn reads the disk below GameContent.Root, not through Resources, so this list does
        // not depend on the content root being set.
        var data = new TheoryData<string>();
        foreach (var path in GameContent.PathsIn("Models")) data.Add(path);
        return data;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_model_comes_alive_standing_on_its_bottom_centre(string path)
    {
        using var host = new HeadlessHost();
        using var errors = new ErrorLog();

        var model = Scene.Instantiate(Resources.LoadOrThrow<SceneObject>(path));
        host.RunFrames(2);

        Assert.Empty(errors.Lines);
        var renderers = model.GetComponentsInChildren<MeshRenderer>();
        Assert.True(renderers.Length >= 2, $"{path} has {renderers.Length} renderer(s)");
        Assert.All(renderers, r => Assert.True(r.isActiveAndEnabled, $"{r.name} is not drawn"));
        // The host holds this model alone, so the registry's count must equal the model's own: a
        // renderer that failed to register would make it smaller.
        Assert.Equal(renderers.Length, host.World.GetSystem<RenderRegistry>().meshRenderers.Count);

        var (min, max) = GameContent.Bounds(model);
        // The model is instantiated with no position given, so world bounds show its own pivot: a
        // span of -0.4 to 0.4 has its centre at 0, while 0 to 0.8 gives 0.4 and fails.
        Assert.InRange(min.Y, -0.001f, 0.001f);
        Assert.InRange((min.X + max.X) * 0.5f, -0.001f, 0.001f);
        Assert.InRange((min.Z + max.Z) * 0.5f, -0.001f, 0.001f);
    }

    [Fact]
    public void Every_item_type_has_a_model_named_after_it()
    {
        foreach (var type in Enum.GetValues<ItemType>())
        {
            var model = Resources.Load<SceneObject>("Models/" + type);
            Assert.True(model != null, $"no model for {type}");
            Assert.Equal(type.ToString(), model!.name);
        }
    }

    [Fact]
    public void A_box_lid_is_hinged_on_the_back_top_edge_and_closed()
    {
        using var host = new HeadlessHost();
        foreach (var path in GameContent.PathsIn("Models"))
        {
            var model = Scene.Instantiate(Resources.LoadOrThrow<SceneObject>(path));
            var lid = model.transform.Find("Lid");
            // Only models with a direct "Lid" child are checked; the others pass through
            // untouched.
            if (lid == null) continue;
            var (min, max) = GameContent.Bounds(model);
            var (lidMin, lidMax) = GameContent.Bounds(lid.gameObject);

            Assert.Equal(Quaternion.Identity, lid.localRotation);
            // The lid's pivot is the hinge: on the back edge, at the top of the walls it closes.
            Assert.InRange(lid.position.Z, lidMax.Z - 0.03f, lidMax.Z + 0.001f);
            // The model's bounds include the lid, so this says that no other part rises more than
            // 0.001 above it.
            Assert.True(lidMax.Y >= max.Y - 0.001f, $"{path}: the lid is not on top");
            // The shoe box is exempt: its lid may reach below the hinge.
            Assert.True(lid.position.Y <= lidMin.Y + 0.001f || path.EndsWith("ShoeBox", StringComparison.Ordinal),
                $"{path}: the lid reaches below its hinge");
            Scene.Destroy(model);
        }
    }

    [SkippableFact]
    public void The_documented_footprints_match_the_models()
    {
        var repo = GameContent.RepositoryRoot();
        // Skip.If ends the test here when there is no checkout, which is why repo can be used as
        // non-null below.
        Skip.If(repo == null, "not running from a checkout: docs/item-models.md is not here");
        var table = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        // Matches a row such as "| Shoe | product | 0.30 x 0.20 x 0.60 |" and captures the name
        // and three sizes. Header and separator rows do not fit the pattern and are passed over.
        var row = new Regex(@"^\| (\w+) \| [a-z() ]+ \| ([\d.]+) x ([\d.]+) x ([\d.]+) \|", RegexOptions.CultureInvariant);
        foreach (var line in File.ReadLines(Path.Combine(repo!, "docs", "item-models.md")))
        {
            var m = row.Match(line);
            if (!m.Success) continue;
            table[m.Groups[1].Value] = new Vector3(Number(m.Groups[2].Value), Number(m.Groups[3].Value), Number(m.Groups[4].Value));
        }

        using var host = new HeadlessHost();
        foreach (var path in GameContent.PathsIn("Models"))
        {
            var name = path["Models/".Length..];
            Assert.True(table.TryGetValue(name, out var documented), $"{name} is missing from docs/item-models.md");
            var (min, max) = GameContent.Bounds(Scene.Instantiate(Resources.LoadOrThrow<SceneObject>(path)));
            var size = max - min;
            // Half a hundredth plus a little slack is allowed on each axis: 0.424 written as 0.42
            // is off by 0.004 and passes, while 0.426 written as 0.42 is off by 0.006 and fails.
            Assert.True(Vector3.Abs(size - documented) is { X: <= Rounding, Y: <= Rounding, Z: <= Rounding },
                $"{name}: the model is {size}, the table says {documented}");
        }
        // The loop finds models without a row; equal counts then rule out rows without a model.
        Assert.Equal(GameContent.PathsIn("Models").Count(), table.Count);
    }

    /// <summary>
    /// The table uses decimal points, so parsing must not follow the machine's culture, where a
    /// comma may be the decimal sign.
    /// </summary>
    private static float Number(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
