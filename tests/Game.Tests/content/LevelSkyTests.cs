/*
 * Loads every sky and compares its colours, then starts a small level parsed from inline text and
 * looks at the global render settings. Those settings are static, so Dispose resets them after
 * each test and no sky carries over into the next.
 */
using Game.Scripts.Behaviours;
using Snugfit.Engine;

namespace Game.Tests.content;

/// <summary>The sky files load as gradients, and a level that names one shows it.</summary>
public sealed class LevelSkyTests : IDisposable
{
    public LevelSkyTests() => GameContent.Use();

    public void Dispose() => RenderSettings.Reset();

    [Fact]
    public void Every_sky_is_a_gradient_that_changes_from_top_to_bottom()
    {
        using var errors = new ErrorLog();
        var skies = Resources.LoadAll<SkyMaterial>("Skies");

        Assert.Empty(errors.Lines);
        Assert.Equal(GameContent.PathsIn("Skies").Count(), skies.Length);
        Assert.True(skies.Length >= 12, $"only {skies.Length} skies");
        Assert.All(skies, s =>
        {
            Assert.True(s.gradient, $"{s.name} is not a gradient");
            Assert.NotEqual(s.Evaluate(0f), s.Evaluate(1f));
        });
        // Skies are compared by their pair of colours: two may share a top or a bottom colour, but
        // not both.
        Assert.Equal(skies.Length, skies.Select(s => (s.topColor, s.bottomColor)).Distinct().Count());
    }

    [Fact]
    public void A_level_that_names_a_sky_shows_it_when_it_starts()
    {
        using var host = new HeadlessHost();
        var template = Resources.ParseTemplate("""
            { "name": "Level", "components": [ { "type": "LevelBehaviour", "_skybox": {"asset": "Skies/Dusk"} } ] }
            """, "Levels/SkyProbe.json");
        var level = Scene.Instantiate(template).GetComponent<LevelBehaviour>()!;

        level.Initialize(null);

        // Same compares references, so this holds only while the loader returns one cached object
        // for a path.
        Assert.Same(Resources.Load<SkyMaterial>("Skies/Dusk"), RenderSettings.skybox);
    }
}
