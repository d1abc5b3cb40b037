/*
 * Loads the table looks as assets and checks them as a set, then in use, by starting one level
 * after another over a single table. LevelWithLook builds a bare level from an inline template,
 * holding a LevelBehaviour and the look it names. The table is made before the levels, and a frame
 * runs after each Initialize before the table is read. RenderSettings is static, so Dispose resets
 * it after each test.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Snugfit;
using Snugfit.Engine;

namespace Game.Tests.content;

/// <summary>The table looks load, and the scene's table, which stays between levels, takes each level's look.</summary>
public sealed class TableLookTests : IDisposable
{
    public TableLookTests() => GameContent.Use();

    public void Dispose() => RenderSettings.Reset();

    /// <summary>
    /// In this raw string doubled braces interpolate and single ones are plain JSON. For "Sand" the
    /// level refers to Looks/Sand and the template is named Levels/LookProbeSand.json.
    /// </summary>
    private static LevelBehaviour LevelWithLook(string look) =>
        Scene.Instantiate(Resources.ParseTemplate(
            $$"""{ "name": "Level", "components": [ { "type": "LevelBehaviour", "_look": {"asset": "Looks/{{look}}"} } ] }""",
            $"Levels/LookProbe{look}.json")).GetComponent<LevelBehaviour>()!;

    [Fact]
    public void Every_look_has_a_sky_and_a_table_colour_of_its_own_and_its_dressing_loads()
    {
        using var errors = new ErrorLog();
        var looks = Resources.LoadAll<TableLook>("Looks");

        Assert.Empty(errors.Lines);
        Assert.True(looks.Length >= 4, $"only {looks.Length} looks");
        Assert.All(looks, l => Assert.NotNull(l.Sky));
        // Distinct drops repeats, so the counts match only when no two looks share a colour.
        Assert.Equal(looks.Length, looks.Select(l => l.TableColor).Distinct().Count());
        Assert.Equal(looks.Length, looks.Select(l => l.Sky).Distinct().Count());
        Assert.Contains(looks, l => l.Dressing == null);
        Assert.True(looks.Count(l => l.Dressing != null) >= 4);
    }

    [Fact]
    public void The_scenes_table_takes_the_look_of_each_level_as_it_starts_and_drops_the_last_ones_dressing()
    {
        using var host = new HeadlessHost();
        var table = Scene.Instantiate(Resources.LoadOrThrow<SceneObject>(GameScene.TableTemplate));
        var dress = table.GetComponent<TableLookBehaviour>()!;
        var top = table.GetComponent<MeshRenderer>()!;
        var marble = Resources.LoadOrThrow<TableLook>("Looks/Marble");
        var sand = Resources.LoadOrThrow<TableLook>("Looks/Sand");

        var first = LevelWithLook("Marble");
        first.Initialize(null);
        host.RunFrames(1, 1f / 60f);

        Assert.Same(marble, dress.Current);
        Assert.Equal(marble.TableColor, top.color);
        Assert.Same(marble.Sky, RenderSettings.skybox);
        // Held on to here because dress.Dressing is null after the second level, while the old
        // object must still be checked as destroyed.
        var veins = dress.Dressing!;
        Assert.Same(table.transform, veins.transform.parent);
        Assert.NotEmpty(veins.GetComponentsInChildren<MeshRenderer>());

        Scene.Destroy(first.gameObject);
        LevelWithLook("Sand").Initialize(null);
        host.RunFrames(1, 1f / 60f);

        Assert.Same(sand, dress.Current);
        Assert.Equal(sand.TableColor, top.color);
        Assert.Same(sand.Sky, RenderSettings.skybox);
        Assert.Null(dress.Dressing);
        Assert.True(veins.IsDestroyed);
    }
}
