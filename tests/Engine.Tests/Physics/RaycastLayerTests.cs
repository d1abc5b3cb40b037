/*
 * Casts rays along a row of boxes and checks how layer mask, trigger setting, ray length and start
 * point decide which collider is reported. The ray tests make a host, then call Row for the two
 * shared boxes, and some add or change colliders before casting. The last test needs no scene: it
 * names layers through LayerMask and checks the masks built from those names.
 */
using System.Numerics;
using Snugfit.Engine;
using P = Snugfit.Engine.Physics;

namespace Engine.Tests.Physics;

public class RaycastLayerTests
{
    private const int Items = 8;
    private const int Lids = 9;

    // A ray from the origin along +X passes a unit box on the items layer at x = 2, then one on the lids layer at x = 4.
    private static (BoxCollider near, BoxCollider far) Row()
    {
        var near = PhysicsScene.Slab("item", new Vector3(2, 0, 0), Vector3.One);
        near.gameObject.layer = Items;
        var far = PhysicsScene.Slab("lid", new Vector3(4, 0, 0), Vector3.One);
        far.gameObject.layer = Lids;
        return (near, far);
    }

    /// <summary>
    /// Unit boxes at x 2 and 4 have their near faces at 1.5 and 3.5. Masking out the items layer
    /// lets the ray pass the first box and report the lid at 3.5; layer 10 holds neither box, so
    /// null stands for a miss.
    /// </summary>
    [Theory]
    [InlineData(P.AllLayers, "item", 1.5f)]
    [InlineData(~(1 << Items), "lid", 3.5f)]
    [InlineData(1 << Lids, "lid", 3.5f)]
    [InlineData(1 << 10, null, 0f)]
    public void A_ray_reports_the_nearest_collider_on_the_masked_layers(int mask, string? expected, float distance)
    {
        using var host = new HeadlessHost();
        Row();

        bool hit = P.Raycast(Vector3.Zero, Vector3.UnitX, out var info, 50f, mask);

        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.collider!.name);
        Assert.Equal(distance, info.distance, 3);
        // The ray starts at the origin along +X, so the hit point's X equals the distance, and the
        // normal points back at the ray.
        Assert.Equal(new Vector3(distance, 0, 0), info.point);
        Assert.Equal(-Vector3.UnitX, info.normal);
    }

    [Fact]
    public void A_ray_shorter_than_the_first_face_hits_nothing()
    {
        using var host = new HeadlessHost();
        Row();
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1.4f));
        // The direction is 3 long, so this also covers a ray whose direction is not of unit
        // length.
        Assert.True(P.Raycast(new Ray(Vector3.Zero, new Vector3(3, 0, 0)), out var hit, 1.6f));
        Assert.Equal("item", hit.collider!.name);
    }

    [Fact]
    public void The_default_mask_skips_the_ignore_raycast_layer_and_triggers_follow_the_query()
    {
        using var host = new HeadlessHost();
        Row();
        var hidden = PhysicsScene.Slab("hidden", new Vector3(1, 0, 0), new Vector3(0.2f));
        // Layer 2 is the one named "Ignore Raycast", as the mask test below confirms.
        hidden.gameObject.layer = 2;
        var volume = PhysicsScene.Volume("volume", new Vector3(0.6f, 0, 0), new Vector3(0.2f));

        P.Raycast(Vector3.Zero, Vector3.UnitX, out var byDefault);
        P.Raycast(Vector3.Zero, Vector3.UnitX, out var solidOnly, 50f, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        P.Raycast(Vector3.Zero, Vector3.UnitX, out var everything, 50f, P.AllLayers, QueryTriggerInteraction.Ignore);

        // Near faces lie at 0.5 (volume), 0.9 (hidden) and 1.5 (item). The default query takes the
        // volume, ignoring triggers leaves the item because the mask skips hidden, and AllLayers
        // brings hidden back.
        Assert.Same(volume, byDefault.collider);
        Assert.Equal("item", solidOnly.collider!.name);
        Assert.Same(hidden, everything.collider);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it()
    {
        using var host = new HeadlessHost();
        Row();
        Assert.True(P.Raycast(new Vector3(2, 0, 0), Vector3.UnitX, out var hit));
        Assert.Equal("lid", hit.collider!.name);
    }

    [Fact]
    public void Colliders_moved_disabled_or_scaled_this_frame_are_seen_by_the_next_ray()
    {
        using var host = new HeadlessHost();
        var (near, far) = Row();
        // Stepping first puts both colliders into the simulation where they stand; the changes
        // below get no step before the rays.
        host.Step(0.1);

        near.transform.position = new Vector3(0, 5, 0);
        // Three times as wide about x 4, the box now starts at 4 - 1.5 = 2.5.
        far.transform.localScale = new Vector3(3, 1, 1);

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(far, hit.collider);
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.True(P.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(near, hit.collider);

        far.enabled = false;
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, out _));
    }

    [Fact]
    public void Layer_masks_come_from_layer_names()
    {
        LayerMask.SetLayerName(Items, "Items");
        LayerMask.SetLayerName(Lids, "Lids");
        // An unknown name adds no bit to the mask and raises no error.
        Assert.Equal((1 << Items) | (1 << Lids), LayerMask.GetMask("Items", "Lids", "No Such Layer"));
        Assert.Equal(1 << 2, LayerMask.GetMask("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("No Such Layer"));
        LayerMask mask = 1 << Items;
        Assert.True(mask.Contains(Items));
        Assert.False(mask.Contains(Lids));
    }
}
