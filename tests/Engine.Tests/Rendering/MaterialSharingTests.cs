/*
 * Covers how renderers share, copy and tint materials. Reading material gives a renderer its own
 * copy, while sharedMaterial returns whatever is assigned without copying, so tests that check
 * sharing must read the latter. The colour tests compare drawColor, which combines the renderer's
 * colour with its material's. The remaining tests cover cloning a sky material and the alpha at
 * which a material counts as transparent.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Rendering;

public class MaterialSharingTests
{
    [Fact]
    public void Changing_a_renderers_own_material_leaves_the_other_copies_alone()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("cup");
        var renderer = template.AddComponent<MeshRenderer>();
        var shared = new Material("cup", Color.white) { gloss = 0.6f, texturePath = "Textures/cup.png" };
        renderer.sharedMaterial = shared;
        var a = Scene.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = Scene.Instantiate(template).GetComponent<MeshRenderer>()!;

        // The getter makes the copy here, before the colour is written, so the write reaches only
        // this renderer. From then on sharedMaterial returns the copy as well, with gloss and
        // texture path taken over.
        a.material.color = Color.red;

        Assert.Equal(Color.red, a.sharedMaterial!.color);
        Assert.Equal(Color.white, b.sharedMaterial!.color);
        Assert.Equal(Color.white, shared.color);
        Assert.NotSame(shared, a.sharedMaterial);
        Assert.Equal(0.6f, a.sharedMaterial.gloss);
        Assert.Equal("Textures/cup.png", a.sharedMaterial.texturePath);
        // The copy is made once; later reads return the same one.
        Assert.Same(a.material, a.material);
    }

    [Fact]
    public void Setting_a_material_makes_it_the_renderers_own()
    {
        using var host = new HeadlessHost();
        var r = MeshRenderer.Create("x", MeshPrimitives.Box(Vector3.One), Color.white);
        var mine = new Material(Color.blue);

        // An assigned material is taken as it is: neither getter afterwards returns a copy, so
        // later changes to mine show on this renderer.
        r.material = mine;

        Assert.Same(mine, r.material);
        Assert.Same(mine, r.sharedMaterial);
    }

    [Fact]
    public void The_renderer_colour_tints_the_material_and_stands_alone_without_one()
    {
        using var host = new HeadlessHost();
        var bare = MeshRenderer.Create("bare", PrimitiveType.Box, Vector3.One, new Color(0.2f, 0.4f, 0.6f));
        var tinted = MeshRenderer.Create("tinted", PrimitiveType.Box, Vector3.One, new Color(0.5f, 0.5f, 0.5f, 0.5f));
        tinted.sharedMaterial = new Material(new Color(1f, 0.5f, 0f));

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), bare.drawColor);
        // Channels are multiplied: 0.5 x 1, 0.5 x 0.5 and 0.5 x 0 give 0.5, 0.25 and 0, and alpha
        // is 0.5 x 1 = 0.5.
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), tinted.drawColor);
        // Asking for an own material where there is none gives a white one, so the tint still shows.
        bare.material.gloss = 0.9f;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), bare.drawColor);
    }

    [Fact]
    public void A_sky_copy_keeps_its_gradient()
    {
        var sky = SkyMaterial.Gradient(Color.blue, Color.white, Color.green, 0.3f);

        // Clone has to keep the derived type; a plain Material would lose the gradient fields
        // checked below.
        var copy = Assert.IsType<SkyMaterial>(sky.Clone());

        Assert.True(copy.gradient);
        Assert.True(copy.hasHorizon);
        Assert.Equal(Color.white, copy.horizonColor);
        Assert.Equal(0.3f, copy.horizon);
        Assert.Equal(Color.green, copy.bottomColor);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0f, true)]
    public void Alpha_below_one_is_drawn_see_through(float alpha, bool transparent)
    {
        // Only full alpha counts as opaque; 0 is also transparent and is not treated as a special
        // case.
        Assert.Equal(transparent, new Material(new Color(1, 1, 1, alpha)).isTransparent);
    }
}
