/*
 * Drops and throws boxes in a headless host and checks that they settle at the right height, do
 * not pass through thin colliders, and keep size, offset and parent pose right. Most scenes use
 * the table with its top at y 0, so a box lying on a face has its centre at half its edge length.
 * The first test watches frame by frame through TimeToRest; the others step for a set time and
 * read the transform.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Physics;

public class RestingAndTunnelingTests
{
    // Runs until the body has been still for a moment; returns the time that took.
    private static double TimeToRest(HeadlessHost host, Rigidbody body, double maxSeconds)
    {
        // A stillSince of -1 means the body is not still at present.
        double start = host.Now, stillSince = -1;
        while (host.Now - start < maxSeconds)
        {
            host.Frame();
            bool still = body.velocity.Length() < 0.02f && body.angularVelocity.Length() < 0.05f;
            // One frame above either limit starts the wait over. The result is when the still
            // spell began, so the 0.2 s of waiting is not counted: still from 0.7 s to 0.9 s gives
            // 0.7.
            if (!still) stillSince = -1;
            else if (stillSince < 0) stillSince = host.Now;
            else if (host.Now - stillSince >= 0.2) return stillSince - start;
        }
        // Infinity fails any upper limit the caller sets on the time.
        return double.PositiveInfinity;
    }

    [Theory]
    [InlineData(0.2f, 0f, CollisionDetectionMode.ContinuousSpeculative)]
    [InlineData(0.08f, 0f, CollisionDetectionMode.ContinuousSpeculative)]
    [InlineData(0.4f, 35f, CollisionDetectionMode.ContinuousSpeculative)]
    [InlineData(0.2f, 20f, CollisionDetectionMode.Discrete)]
    public void A_box_dropped_from_a_metre_comes_to_rest_on_the_table_within_two_seconds(float size, float tilt, CollisionDetectionMode mode)
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        // Adding half the size puts the centre high enough for an untilted box to have its
        // underside exactly 1 above the table.
        var box = PhysicsScene.Box("item", new Vector3(0, 1 + size / 2, 0), size, mode);
        box.transform.rotation = Mathf.Euler(tilt, 10f, tilt * 0.5f);

        // The 3 s limit leaves room to confirm a rest that begins just before the 2 s allowed.
        double rest = TimeToRest(host, box, 3);

        Assert.True(rest <= 2, $"still moving after {rest:0.00} s");
        var y = box.transform.position.Y;
        // On a face; without speculative contacts a resting body may sink up to the solver's 1 cm slop.
        float slop = mode == CollisionDetectionMode.Discrete ? 0.012f : 0.004f;
        Assert.InRange(y, size / 2 - slop, size / 2 + 0.002f);
        var t = box.transform;
        // Lying on any face, one of the box's axes is vertical and its Y is 1 or -1; balanced on
        // an edge the best is about 0.71. The 0.995 below allows a lean of some 5.7 degrees.
        float flat = MathF.Max(MathF.Abs(t.up.Y), MathF.Max(MathF.Abs(t.right.Y), MathF.Abs(t.forward.Y)));
        Assert.True(flat > 0.995f, $"resting on an edge (best axis {flat})");
        host.Step(1);
        // A further second must not let the box sink or creep upwards.
        Assert.Equal(y, box.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.2f)]
    public void A_box_falling_onto_a_thin_box_bottom_stays_above_it(float size)
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        // A one-centimetre bottom at 0.5 m; a fall of one metre onto it is the fastest drop in play.
        PhysicsScene.Slab("box bottom", new Vector3(0, 0.5f, 0), new Vector3(1, 0.01f, 1));
        var item = PhysicsScene.Box("item", new Vector3(0, 1.5f, 0), size);

        host.Step(2);

        // The sheet's top is at 0.505, so a centre below that means the box went through. The
        // upper limit leaves room for a box resting in any orientation, as half its diagonal is
        // about 0.87 of its size.
        Assert.InRange(item.transform.position.Y, 0.505f, 0.505f + size);
    }

    [Theory]
    [InlineData(0.05f, 4.5f)]
    [InlineData(0.2f, 4.5f)]
    [InlineData(0.05f, 9f)]
    public void A_box_thrown_against_a_thin_wall_stays_on_its_side(float size, float speed)
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        PhysicsScene.Slab("box wall", new Vector3(0.5f, 0.5f, 0), new Vector3(0.01f, 1, 1));
        var item = PhysicsScene.Box("item", new Vector3(0, size / 2 + 0.01f, 0), size);
        host.Frame();
        // At 9 units per second a step of 0.02 s would cover 0.18, eighteen times the wall's
        // thickness, so a check of end positions alone could miss the wall.
        item.velocity = new Vector3(speed, 0, 0);

        host.Step(2);

        Assert.True(item.transform.position.X < 0.5f, $"went through the wall to x = {item.transform.position.X}");
    }

    [Theory]
    [InlineData(0.2f, 1f, 1f)]
    [InlineData(1f, 0.2f, 1f)]
    [InlineData(0.5f, 0.4f, 1f)]
    [InlineData(1f, 0.4f, 0.5f)]
    public void Collider_sizes_follow_the_lossy_scale(float colliderSize, float scale, float parentScale)
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        var parent = new SceneObject("level");
        parent.transform.localScale = new Vector3(parentScale);
        var item = new SceneObject("item");
        item.transform.SetParent(parent.transform, false);
        item.transform.position = new Vector3(0, 1, 0);
        item.transform.localScale = new Vector3(scale);
        item.AddComponent<Rigidbody>().collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        item.AddComponent<BoxCollider>().size = new Vector3(colliderSize);

        host.Step(2);

        // The collider size is multiplied by its own scale and its parent's. All four cases come
        // to 0.1, for example 1 * 0.4 * 0.5 / 2, so a factor left out shows as a wrong height.
        float half = colliderSize * scale * parentScale / 2;
        Assert.InRange(item.transform.position.Y, half - 0.004f, half + 0.004f);
    }

    [Fact]
    public void An_offset_collider_rests_on_its_face_and_the_body_keeps_its_transform_origin()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        var item = new SceneObject("item");
        item.transform.position = new Vector3(0, 1, 0);
        var rb = item.AddComponent<Rigidbody>();
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        var box = item.AddComponent<BoxCollider>();
        box.size = new Vector3(0.2f);
        // Raised by half its size, the box has its underside at the object's origin. At rest the
        // origin is therefore at y 0 while the centre of mass is at 0.1.
        box.center = new Vector3(0, 0.1f, 0);

        host.Step(2);

        Assert.InRange(item.transform.position.Y, -0.004f, 0.004f);
        Assert.InRange(rb.worldCenterOfMass.Y, 0.09f, 0.11f);
        Assert.True(Mathf.Angle(Quaternion.Identity, item.transform.rotation) < 1f);
    }

    [Fact]
    public void A_dynamic_body_under_a_moved_parent_writes_its_world_pose()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        var parent = new SceneObject("box");
        parent.transform.position = new Vector3(1, 2, 0.5f);
        parent.transform.rotation = Mathf.Euler(0, 90, 0);
        var item = PhysicsScene.Box("item", new Vector3(0.2f, 1, 0), 0.2f);
        // Keeps the world pose, so the item still falls from x 0.2 although its parent is moved
        // and turned by 90 degrees.
        item.transform.SetParent(parent.transform, true);

        host.Step(2);

        Assert.Equal(0.2f, item.transform.position.X, 2);
        Assert.Equal(0.1f, item.transform.position.Y, 2);
        // The local pose under the turned parent must lead back to the same world position.
        Assert.Equal(item.transform.position, parent.transform.TransformPoint(item.transform.localPosition));
    }

    [Fact]
    public void A_resting_body_falls_when_its_support_is_disabled_or_destroyed()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        var shelf = PhysicsScene.Slab("shelf", new Vector3(0, 1, 0), new Vector3(1, 0.1f, 1));
        var lower = PhysicsScene.Slab("lower shelf", new Vector3(0, 0.5f, 0), new Vector3(1, 0.1f, 1));
        var item = PhysicsScene.Box("item", new Vector3(0, 1.2f, 0), 0.2f);
        host.Step(4);
        // The body must be asleep here, so that taking the shelf away has to wake it.
        Assert.True(item.IsSleeping());

        shelf.enabled = false;
        host.Step(2);
        // The lower shelf's top is at 0.55, plus half the box gives 0.65.
        Assert.InRange(item.transform.position.Y, 0.64f, 0.66f);

        // Destroying the object is the second way to lose support; the item then drops to the
        // table, at 0.1.
        Scene.Destroy(lower.gameObject);
        host.Step(2);
        Assert.InRange(item.transform.position.Y, 0.09f, 0.11f);
    }
}
