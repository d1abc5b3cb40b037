/*
 * Checks who is told about a collision and what the report says, by dropping boxes onto a table
 * and reading the recorders attached to the objects. Solid contacts must reach both sides, each
 * seeing the other and an opposite normal, while trigger volumes must report no collision.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Physics;

public class CollisionReportTests
{
    [Fact]
    public void A_box_landing_on_the_table_reports_one_collision_enter_to_both_sides()
    {
        using var host = new HeadlessHost();
        var table = PhysicsScene.Table();
        var tableLog = table.gameObject.AddComponent<ContactRecorder>();
        // The box's underside starts 0.5 above the table top at height 0, so it lands at roughly
        // 3.1 units a second.
        var box = PhysicsScene.Box("item", new Vector3(0, 0.6f, 0), 0.2f);
        var boxLog = box.gameObject.AddComponent<ContactRecorder>();

        host.Step(2);

        var hit = Assert.Single(boxLog.Collisions);
        Assert.Same(table, hit.collider);
        Assert.Null(hit.rigidbody);
        // The velocity is the other side's relative to the receiver: the table is still and the
        // box moves down, so the box reads a positive Y.
        Assert.True(hit.relativeVelocity.Y > 1.5f, $"relative velocity {hit.relativeVelocity}");
        Assert.Equal(1, hit.contactCount);
        Assert.InRange(hit.GetContact(0).point.Y, -0.02f, 0.02f);
        Assert.True(hit.GetContact(0).normal.Y > 0.9f, $"normal {hit.GetContact(0).normal}");

        var seenByTable = Assert.Single(tableLog.Collisions);
        Assert.Same(box, seenByTable.rigidbody);
        Assert.Same(box.gameObject, seenByTable.gameObject);
        Assert.True(seenByTable.GetContact(0).normal.Y < -0.9f);
        Assert.Empty(boxLog.Entered);
    }

    [Fact]
    public void Trigger_volumes_report_no_collisions_and_stop_nothing()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        // The volume spans heights 0.4 to 0.6, right in the box's path. The box must still come to
        // rest with its centre at half its edge, 0.1.
        var volume = PhysicsScene.Volume("slot", new Vector3(0, 0.5f, 0), new Vector3(1, 0.2f, 1));
        var volumeLog = volume.gameObject.AddComponent<ContactRecorder>();
        var box = PhysicsScene.Box("item", new Vector3(0, 1f, 0), 0.2f);

        host.Step(2);

        Assert.Empty(volumeLog.Collisions);
        Assert.InRange(box.transform.position.Y, 0.09f, 0.11f);
    }

    [Fact]
    public void Reports_reach_the_rigid_body_object_of_a_child_collider()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        var item = new SceneObject("item");
        item.transform.position = new Vector3(0, 0.5f, 0);
        item.AddComponent<Rigidbody>();
        var itemLog = item.AddComponent<ContactRecorder>();
        // The child has the collider but no body of its own, so the report must go to the child
        // and also to the parent holding the Rigidbody.
        var part = new SceneObject("part");
        part.transform.SetParent(item.transform, false);
        var partCollider = part.AddComponent<BoxCollider>();
        partCollider.size = new Vector3(0.2f);
        var partLog = part.AddComponent<ContactRecorder>();

        host.Step(1.5);

        Assert.Single(partLog.Collisions);
        Assert.Single(itemLog.Collisions);
        Assert.Same(item.GetComponent<Rigidbody>(), partCollider.attachedRigidbody);
    }
}
