/*
 * Checks which drawables RenderRegistry lists as scene objects are enabled, deactivated, destroyed
 * or instantiated. Each test creates its own headless host and takes the registry from that host's
 * world, so the expected counts cover only the objects made in that test. The lists are read again
 * after each change, without a frame in between except where destruction is tested.
 */
using Snugfit.Engine;

namespace Engine.Tests.Rendering;

public class DrawableRegistryTests
{
    private static RenderRegistry Registry(HeadlessHost host) => host.World.GetSystem<RenderRegistry>();

    [Fact]
    public void Only_active_enabled_drawables_are_listed()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var r = MeshRenderer.Create("box", MeshPrimitives.Box(System.Numerics.Vector3.One), Color.red, parent.transform);
        var light = new SceneObject("sun").AddComponent<Light>();
        var text = new SceneObject("label").AddComponent<TextMesh>();
        var reg = Registry(host);
        Assert.Contains(r, reg.meshRenderers);
        Assert.Same(light, reg.mainLight);
        Assert.Contains(text, reg.texts);

        r.enabled = false;
        Assert.DoesNotContain(r, reg.meshRenderers);
        r.enabled = true;
        // Deactivating the parent must hide the child's renderer too, although the renderer itself
        // stays enabled.
        parent.SetActive(false);
        Assert.DoesNotContain(r, reg.meshRenderers);
        parent.SetActive(true);
        // Exactly one entry is required, so coming back after two removals must not list the
        // renderer twice.
        Assert.Single(reg.meshRenderers, r);

        light.gameObject.SetActive(false);
        text.enabled = false;
        Assert.Null(reg.mainLight);
        Assert.Empty(reg.texts);
    }

    [Fact]
    public void Destroyed_drawables_leave_the_list_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var r = MeshRenderer.Create("box", MeshPrimitives.Box(System.Numerics.Vector3.One), Color.red);
        var reg = Registry(host);

        Scene.Destroy(r.gameObject);
        // Destroy only marks the object; it stays listed until the frame has run, so code in the
        // same frame can still meet it.
        Assert.Contains(r, reg.meshRenderers);
        host.Frame();

        Assert.DoesNotContain(r, reg.meshRenderers);
    }

    [Fact]
    public void Templates_draw_nothing_until_instantiated_and_each_copy_draws()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("item");
        var part = SceneObject.CreateTemplate("part");
        // The renderer sits on a child, so this also covers templates whose drawables are not on
        // the root.
        part.transform.SetParent(template.transform, false);
        var tr = part.AddComponent<MeshRenderer>();
        tr.mesh = PrimitiveType.Sphere;
        tr.sharedMaterial = new Material(Color.green);
        var reg = Registry(host);
        Assert.Empty(reg.meshRenderers);

        var a = Scene.Instantiate(template);
        var b = Scene.Instantiate(template);

        // One renderer per copy gives two, and the template's own renderer is still left out.
        Assert.Equal(2, reg.meshRenderers.Count);
        Assert.Same(tr.sharedMesh, a.GetComponentInChildren<MeshRenderer>()!.sharedMesh);
        Assert.Same(tr.sharedMaterial, b.GetComponentInChildren<MeshRenderer>()!.sharedMaterial);
    }
}
