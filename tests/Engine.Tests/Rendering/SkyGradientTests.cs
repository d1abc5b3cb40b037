/*
 * Checks how a sky colour is computed from a position that runs from 0 at the top to 1 at the
 * bottom, for two-colour, three-colour and solid skies, and that resetting the global render
 * settings replaces a custom sky.
 */
using Snugfit.Engine;

namespace Engine.Tests.Rendering;

public class SkyGradientTests
{
    private static readonly Color Top = new(0f, 0f, 1f);
    private static readonly Color Mid = new(1f, 1f, 1f);
    private static readonly Color Bottom = new(1f, 0f, 0f);

    /// <summary>
    /// Positions outside 0 to 1 take the nearest end colour: -2 gives Top and 3 gives Bottom.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(-2f, 0f, 0f, 1f)]
    [InlineData(3f, 1f, 0f, 0f)]
    public void Two_colours_blend_from_top_to_bottom(float fromTop, float r, float g, float b)
    {
        var c = SkyMaterial.Gradient(Top, Bottom).Evaluate(fromTop);

        Assert.Equal(new Color(r, g, b), c);
    }

    /// <summary>
    /// Each side of the horizon blends over its own length: 0.125 is halfway from Top to Mid, and
    /// 0.625 is (0.625 - 0.25) / 0.75 = 0.5 of the way from Mid to Bottom.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0.125f, 0.5f, 0.5f, 1f)]
    [InlineData(0.25f, 1f, 1f, 1f)]
    [InlineData(0.625f, 1f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 0f, 0f)]
    public void A_horizon_colour_splits_the_gradient_where_it_sits(float fromTop, float r, float g, float b)
    {
        var c = SkyMaterial.Gradient(Top, Mid, Bottom, horizon: 0.25f).Evaluate(fromTop);

        Assert.Equal(r, c.r, 4);
        Assert.Equal(g, c.g, 4);
        Assert.Equal(b, c.b, 4);
    }

    [Fact]
    public void A_solid_sky_is_one_colour_everywhere()
    {
        var sky = SkyMaterial.Solid(Mid);

        Assert.Equal(Mid, sky.Evaluate(0f));
        Assert.Equal(Mid, sky.Evaluate(0.9f));
    }

    [Fact]
    public void Resetting_the_settings_brings_back_the_default_sky()
    {
        var mine = SkyMaterial.Solid(Color.black);
        RenderSettings.skybox = mine;
        Assert.Same(mine, RenderSettings.Skybox);

        RenderSettings.Reset();

        Assert.NotSame(mine, RenderSettings.skybox);
        Assert.IsType<SkyMaterial>(RenderSettings.skybox);
    }
}
