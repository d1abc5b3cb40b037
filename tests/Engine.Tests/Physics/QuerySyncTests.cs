using System.Numerics;
using Snugfit.Engine;
using P = Snugfit.Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// A query between steps skips its sync when nothing it could see changed since the last one; each
/// change below is made after a query has already synced (so no transform moved since), or only
/// through a parent, and the next query must still see it.
/// </summary>
public class QuerySyncTests
{
    // A ray along +X from the origin; the distance to what it hits, or null.
    private static float? RayDistance(QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 50f, P.DefaultRaycastLayers, triggers) ? hit.distance : null;

    [Fact]
    public void A_size_or_centre_changed_after_a_query_is_seen_by_the_next_one()
    {
        using var host = new HeadlessHost();
        var box = PhysicsScene.Slab("box", new Vector3(3, 0, 0), Vector3.One);
        host.Step(0.1);
        Assert.Equal(2.5f, RayDistance()!.Value, 3);

        box.size = new Vector3(3, 1, 1);
        Assert.Equal(1.5f, RayDistance()!.Value, 3);
        box.center = new Vector3(-0.5f, 0, 0);
        Assert.Equal(1f, RayDistance()!.Value, 3);
        Assert.Equal(new Vector3(2.5f, 0, 0), box.bounds.center);
    }

    [Fact]
    public void A_collider_turned_into_a_volume_or_back_after_a_query_is_seen_by_the_next_one()
    {
        using var host = new HeadlessHost();
        var near = PhysicsScene.Slab("near", new Vector3(2, 0, 0), Vector3.One);
        PhysicsScene.Slab("far", new Vector3(5, 0, 0), Vector3.One);
        host.Step(0.1);
        Assert.Equal(1.5f, RayDistance(QueryTriggerInteraction.Ignore)!.Value, 3);

        near.isTrigger = true;
        Assert.Equal(4.5f, RayDistance(QueryTriggerInteraction.Ignore)!.Value, 3);
        near.isTrigger = false;
        Assert.Equal(1.5f, RayDistance(QueryTriggerInteraction.Ignore)!.Value, 3);
    }

    [Fact]
    public void A_collider_moved_only_by_its_parent_is_seen_by_the_next_query()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("holder");
        var box = PhysicsScene.Slab("box", new Vector3(3, 0, 0), Vector3.One);
        box.transform.SetParent(holder.transform, true);
        host.Step(0.1);
        Assert.Equal(2.5f, RayDistance()!.Value, 3);

        holder.transform.position = new Vector3(1, 0, 0);
        Assert.Equal(3.5f, RayDistance()!.Value, 3);
        holder.transform.position = new Vector3(1, 4, 0);
        Assert.Null(RayDistance());
    }

    [Fact]
    public void A_collider_added_or_removed_after_a_query_is_seen_by_the_next_one()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Slab("far", new Vector3(5, 0, 0), Vector3.One);
        host.Step(0.1);
        Assert.Equal(4.5f, RayDistance()!.Value, 3);

        var near = new SceneObject("near");
        near.transform.position = new Vector3(2, 0, 0);
        Assert.Equal(4.5f, RayDistance()!.Value, 3);
        var collider = near.AddComponent<BoxCollider>();
        Assert.Equal(1.5f, RayDistance()!.Value, 3);
        collider.enabled = false;
        Assert.Equal(4.5f, RayDistance()!.Value, 3);
        collider.enabled = true;
        Assert.Equal(1.5f, RayDistance()!.Value, 3);
    }

    [Fact]
    public void A_kinematic_body_carried_by_a_falling_body_is_seen_where_the_step_left_it()
    {
        using var host = new HeadlessHost();
        var faller = PhysicsScene.Box("faller", new Vector3(0, 3, 0), 0.2f);
        var rider = PhysicsScene.Box("rider", new Vector3(2, 3, 0), 0.4f, kinematic: true);
        rider.transform.SetParent(faller.transform, true);
        host.Step(0.1);
        for (int i = 0; i < 10; i++)
        {
            host.Step(0.02);
            // The write-back moved the rider's transform with its parent; the query pulls it in.
            var expected = rider.transform.position;
            Assert.True(P.Raycast(new Vector3(2, 10, 0), -Vector3.UnitY, out var hit));
            Assert.Same(rider.GetComponent<BoxCollider>(), hit.collider);
            Assert.Equal(10f - (expected.Y + 0.2f), hit.distance, 3);
        }
        Assert.True(faller.transform.position.Y < 2.9f);
    }
}
