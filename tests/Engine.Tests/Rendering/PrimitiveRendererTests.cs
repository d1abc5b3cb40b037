/*
 * Checks how MeshRenderer picks the mesh it draws: a customMesh if there is one, otherwise a
 * primitive described by its mesh, size and cornerRadius fields. Primitives come from a shared
 * cache, so tests compare references with Assert.Same to show that equal fields give the same
 * mesh.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Rendering;

public class PrimitiveRendererTests
{
    [Fact]
    public void The_fields_describe_the_shape_and_a_change_rebuilds_it()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("can").AddComponent<MeshRenderer>();
        r.mesh = PrimitiveType.Cylinder;
        r.size = new Vector3(0.6f, 1.2f, 0.6f);
        var first = r.sharedMesh;

        // A size of 0.6 is the diameter, so the matching cylinder has radius 0.3.
        Assert.Same(MeshPrimitives.Cylinder(0.3f, 1.2f), first);
        Assert.Same(first, r.sharedMesh);

        r.size = new Vector3(0.6f, 2f, 0.6f);
        Assert.NotSame(first, r.sharedMesh);
        Assert.Equal(2f, r.sharedMesh.boundsSize.Y, 3);
    }

    [Fact]
    public void A_mesh_made_in_code_wins_over_the_primitive_fields()
    {
        using var host = new HeadlessHost();
        // The clone is a separate object from the cached torus, so a match below can only come
        // from customMesh.
        var custom = MeshPrimitives.Torus(1f, 0.2f).Clone();
        var r = MeshRenderer.Create("ring", custom, Color.white);
        r.mesh = PrimitiveType.Sphere;

        Assert.Same(custom, r.sharedMesh);

        // Clearing customMesh brings the primitive fields back into force, including the Sphere
        // set while they were overridden.
        r.customMesh = null;
        Assert.Same(MeshPrimitives.Create(PrimitiveType.Sphere, Vector3.One), r.sharedMesh);
    }

    [Fact]
    public void Copies_of_a_template_share_its_primitive()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("item");
        var tr = template.AddComponent<MeshRenderer>();
        tr.mesh = PrimitiveType.RoundedBox;
        tr.size = new Vector3(1f, 0.3f, 0.6f);
        tr.cornerRadius = 0.05f;
        tr.castShadowBlob = true;

        var copy = Scene.Instantiate(template).GetComponent<MeshRenderer>()!;

        Assert.True(copy.castShadowBlob);
        Assert.Same(tr.sharedMesh, copy.sharedMesh);
        Assert.Same(MeshPrimitives.RoundedBox(new Vector3(1f, 0.3f, 0.6f), 0.05f), copy.sharedMesh);
    }
}
