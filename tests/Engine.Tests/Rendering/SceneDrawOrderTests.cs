using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Rendering;

public class SceneDrawOrderTests
{
    // A camera above the origin looking down the +Z axis at a slant, like the game's.
    private static readonly Vector3 Eye = new(0f, 6f, -6f);

    private static Matrix4x4 ViewProjection()
    {
        var view = Matrix4x4.CreateLookAt(Eye, new Vector3(0f, 0f, 1f), Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(40f * Mathf.Deg2Rad, 9f / 16f, 0.1f, 100f);
        // GL clip depth (-w..w), as the window renderer draws with.
        var remap = Matrix4x4.Identity;
        remap.M33 = 2f;
        remap.M43 = -1f;
        return view * projection * remap;
    }

    private static SceneDrawList Build(HeadlessHost host)
    {
        var list = new SceneDrawList();
        list.Build(host.World.GetSystem<RenderRegistry>(), ViewProjection(), Eye);
        return list;
    }

    private static MeshRenderer Box(string name, Vector3 at, float size = 0.5f, Transform? parent = null, float alpha = 1f)
    {
        var r = MeshRenderer.Create(name, MeshPrimitives.Box(new Vector3(size)), new Color(1f, 1f, 1f, alpha), parent);
        r.transform.position = at;
        return r;
    }

    private static string[] Names(SceneDrawList list, bool opaque)
    {
        int n = opaque ? list.OpaqueCount : list.TransparentCount;
        var names = new string[n];
        for (int i = 0; i < n; i++) names[i] = (opaque ? list.Opaque(i) : list.Transparent(i)).Renderer.name;
        return names;
    }

    [Theory]
    [InlineData(0f, 0f, 1f, true, true)]      // in the middle of the view
    [InlineData(40f, 0f, 1f, false, false)]   // far off to the side
    [InlineData(0f, 0f, -20f, false, false)]  // behind the camera
    [InlineData(0f, 0f, 150f, false, false)]  // beyond the far plane
    [InlineData(2.3f, 0f, 1f, false, true)]   // centre just outside, bounds reaching in: still drawn
    public void Only_what_the_camera_may_see_is_drawn(float x, float y, float z, bool centreInView, bool drawn)
    {
        using var host = new HeadlessHost();
        var at = new Vector3(x, y, z);
        Box("item", at, size: 1f);

        var list = Build(host);

        Assert.Equal(centreInView, new ViewFrustum(ViewProjection()).MayContain(at, 0f));
        Assert.Equal(drawn ? 1 : 0, list.OpaqueCount);
        Assert.Equal(drawn ? 0 : 1, list.Culled);
    }

    [Fact]
    public void Opaque_objects_go_front_to_back_and_the_big_surface_under_them_last()
    {
        using var host = new HeadlessHost();
        // Built table first, far item before near item: the list reorders them all.
        var table = MeshRenderer.Create("table", MeshPrimitives.Box(new Vector3(6f, 0.5f, 9f)), Color.white);
        table.transform.position = new Vector3(0f, -0.25f, 1f);
        Box("far", new Vector3(0f, 0.25f, 3f));
        Box("near", new Vector3(0f, 0.25f, -1f));

        Assert.Equal(new[] { "near", "far", "table" }, Names(Build(host), opaque: true));
    }

    [Fact]
    public void Parts_of_one_object_keep_the_order_they_were_built_in()
    {
        using var host = new HeadlessHost();
        // A box with a print on its front: the print is nearer the camera but was built after the
        // body, so it must still be drawn after it (the two faces share a plane).
        var box = new SceneObject("box");
        box.transform.position = new Vector3(0f, 0f, 4f);
        Box("body", new Vector3(0f, 0.5f, 4f), size: 1f, parent: box.transform);
        Box("print", new Vector3(0f, 0.5f, 3.5f), size: 0.3f, parent: box.transform);
        Box("loose", new Vector3(0f, 0.25f, 0f));

        Assert.Equal(new[] { "loose", "body", "print" }, Names(Build(host), opaque: true));
    }

    [Fact]
    public void See_through_meshes_go_back_to_front_and_invisible_or_empty_ones_not_at_all()
    {
        using var host = new HeadlessHost();
        Box("glass near", new Vector3(0f, 0.25f, -1f), alpha: 0.5f);
        Box("glass far", new Vector3(0f, 0.25f, 3f), alpha: 0.5f);
        Box("gone", new Vector3(0f, 0.25f, 1f), alpha: 0f);
        MeshRenderer.Create("empty", new Mesh(), Color.white);
        Box("solid", new Vector3(1f, 0.25f, 1f));

        var list = Build(host);

        Assert.Equal(new[] { "glass far", "glass near" }, Names(list, opaque: false));
        Assert.Equal(new[] { "solid" }, Names(list, opaque: true));
    }

    [Fact]
    public void Each_build_starts_over_and_clearing_lets_the_renderers_go()
    {
        using var host = new HeadlessHost();
        var a = Box("a", new Vector3(0f, 0.25f, 0f));
        var list = Build(host);
        Assert.Equal(1, list.OpaqueCount);

        a.enabled = false;
        Box("b", new Vector3(0f, 0.25f, 1f), alpha: 0.5f);
        list.Build(host.World.GetSystem<RenderRegistry>(), ViewProjection(), Eye);
        Assert.Equal(0, list.OpaqueCount);
        Assert.Equal(new[] { "b" }, Names(list, opaque: false));

        list.Clear();
        Assert.Equal(0, list.TransparentCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Transparent(0));
    }
}
