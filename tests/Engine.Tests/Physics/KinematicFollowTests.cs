/*
 * Steps a headless host and checks that kinematic bodies and static colliders end up where their
 * transforms are, whether those are set directly, carried by a parent or set again to the same
 * pose. Each test makes its host before any scene object, builds a small scene, steps it, then
 * compares the transform side with the simulated side (body position, bounds, contact reports).
 * Mover and SameSetter drive the transforms from Update, so motion reaches physics as
 * frame-by-frame pose changes, not as velocities given to a body.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Physics;

public class KinematicFollowTests
{
    /// <summary>Moves its object every frame, as a hand or a tween would.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// Units per second along the world axes; it is added to the world position, so turning the
        /// object does not bend its path.
        /// </summary>
        public Vector3 Velocity;
        public float TurnDegreesPerSecond;

        protected internal override void Update()
        {
            transform.position += Velocity * Time.deltaTime;
            // The new turn is multiplied on the left, which turns about the world Y axis whatever
            // the current rotation is. At zero the rotation is not written at all, so a Mover that
            // only slides sets just the position.
            if (TurnDegreesPerSecond != 0) transform.rotation = Mathf.Euler(0, TurnDegreesPerSecond * Time.deltaTime, 0) * transform.rotation;
        }
    }

    /// <summary>Sets its object's pose every frame to the one it already has, as a finished tween or a layout pass would.</summary>
    private sealed class SameSetter : Component
    {
        /// <summary>
        /// The values do not change but the pose is still set, which is the case under test: a set
        /// without movement.
        /// </summary>
        protected internal override void Update() => transform.SetPositionAndRotation(transform.position, transform.rotation);
    }

    /// <summary>
    /// Gives a kinematic 0.2 box whose place comes from its holder alone: the parenting does not
    /// keep the world pose, and the local position is written last, so the zero passed to Box has
    /// no effect.
    /// </summary>
    private static Rigidbody HeldItem(Transform holder, Vector3 localPosition)
    {
        var item = PhysicsScene.Box("held item", Vector3.Zero, 0.2f, kinematic: true);
        item.transform.SetParent(holder, false);
        item.transform.localPosition = localPosition;
        return item;
    }

    [Fact]
    public void A_kinematic_body_under_a_moving_parent_follows_it()
    {
        using var host = new HeadlessHost();
        var hand = new SceneObject("hand");
        var mover = hand.AddComponent<Mover>();
        // Over the 2 s run the hand travels 0.5 * 2 = 1 along X and turns 45 * 2 = 90 degrees,
        // swinging the item's 0.2 forward offset sideways. Both the slide and the turn of the
        // parent must therefore reach the body.
        mover.Velocity = new Vector3(0.5f, 0, 0.25f);
        mover.TurnDegreesPerSecond = 45f;
        var item = HeldItem(hand.transform, new Vector3(0, -0.3f, 0.2f));

        host.Step(2);

        // The simulated body sits where the transform chain puts the item (one physics step behind at most).
        var expected = item.transform.position;
        // The hand moves at about 0.56 units per second, so 0.03 allows roughly 0.05 s of lag; the
        // 2 degrees below allow about 0.04 s at 45 degrees per second.
        Assert.True(Vector3.Distance(expected, item.position) < 0.03f, $"body at {item.position}, transform at {expected}");
        Assert.True(Mathf.Angle(item.transform.rotation, item.rotation) < 2f);
        // Body and transform would also agree if neither had moved, so this makes sure the item
        // really travelled.
        Assert.True(item.transform.position.X > 0.9f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_parent_pushes_loose_bodies_and_is_not_pushed_back()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        var loose = PhysicsScene.Box("loose", new Vector3(0.5f, 0.1f, 0), 0.2f);
        var arm = new SceneObject("arm");
        arm.transform.position = new Vector3(-0.5f, 0.1f, 0);
        // The paddle's front face starts at x -0.4 and the loose box's near face is at 0.4, so
        // they meet after about 1.6 s. By 2.5 s the paddle is at 0.75, which puts a pushed box
        // near 0.95, past the 0.8 asked for.
        arm.AddComponent<Mover>().Velocity = new Vector3(0.5f, 0, 0);
        var paddle = HeldItem(arm.transform, Vector3.Zero);

        host.Step(2.5);

        Assert.True(loose.transform.position.X > 0.8f, $"loose box at {loose.transform.position}");
        // The paddle sits at local zero, so any push written back to its transform would part it
        // from the arm.
        Assert.Equal(arm.transform.position, paddle.transform.position);
    }

    [Fact]
    public void Letting_go_of_a_kinematic_body_drops_it_from_rest()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        var hand = new SceneObject("hand");
        hand.transform.position = new Vector3(0, 0.5f, 0);
        // Fast on purpose: if the released item kept the hand's speed, it would land well away in
        // X. After 0.3 s the hand is near x 0.9, still above the table, whose edge is at 2.
        hand.AddComponent<Mover>().Velocity = new Vector3(3f, 0, 0);
        var item = HeldItem(hand.transform, Vector3.Zero);
        host.Step(0.3);

        // Release as the hand does: back to the level root, solid and dynamic again.
        item.transform.SetParent(null, true);
        item.isKinematic = false;
        var releasedAt = item.transform.position;
        host.Step(1);

        // X must match to two decimals, so no sideways speed was inherited; Y near 0.1 is half the
        // box's edge above the table top at 0.
        Assert.Equal(releasedAt.X, item.transform.position.X, 2);
        Assert.InRange(item.transform.position.Y, 0.09f, 0.11f);
    }

    [Fact]
    public void A_static_collider_under_a_moving_parent_follows_it()
    {
        using var host = new HeadlessHost();
        var lid = new SceneObject("lid");
        lid.AddComponent<Mover>().Velocity = new Vector3(0, 0, 1f);
        var detector = new SceneObject("front detector");
        detector.transform.SetParent(lid.transform, false);
        detector.transform.localPosition = new Vector3(0, 0, 0.5f);
        // Neither the lid nor the detector has a Rigidbody, so only the parent's transform can
        // carry this volume.
        var volume = detector.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(0.2f);

        host.Step(1);

        // The lid moves 1 unit in the run, so bounds left at the start would miss by about 1, far
        // beyond this tolerance.
        Assert.True(Vector3.Distance(volume.bounds.center, detector.transform.position) < 1e-3f);
    }

    [Fact]
    public void A_parked_kinematic_body_ignores_velocities_set_from_code_and_follows_its_transform_again()
    {
        using var host = new HeadlessHost();
        var parkedAt = new Vector3(0, 1, 0);
        var item = PhysicsScene.Box("parked item", parkedAt, 0.2f, kinematic: true);
        host.Step(0.5);

        // If these were simulated, the next 0.5 s would move the body 1 unit and turn it 1.5
        // radians.
        item.velocity = new Vector3(2, 0, 0);
        item.angularVelocity = new Vector3(0, 3, 0);
        host.Step(0.5);
        Assert.True(Vector3.Distance(parkedAt, item.position) < 1e-5f, $"body at {item.position}");
        // The velocity must read zero again, so it is not enough for the pose to stay put while
        // the set value lingers.
        Assert.Equal(Vector3.Zero, item.velocity);
        Assert.True(Mathf.Angle(Quaternion.Identity, item.rotation) < 0.01f);

        var movedTo = new Vector3(0.5f, 1, 0.2f);
        item.transform.position = movedTo;
        host.Step(0.1);
        Assert.True(Vector3.Distance(movedTo, item.position) < 1e-5f, $"body at {item.position}");
        // Once the body has reached the new pose and the transform stays still, no velocity from
        // the jump may remain.
        Assert.Equal(Vector3.Zero, item.velocity);
    }

    [Fact]
    public void A_kinematic_body_set_again_to_its_own_pose_keeps_its_reports_and_still_carries_and_pushes()
    {
        using var host = new HeadlessHost();
        var platform = PhysicsScene.Box("platform", new Vector3(0, 0.1f, 0), 0.2f, kinematic: true);
        // The platform becomes a slab 1 wide with its top at y 0.2. The crate's underside starts
        // at 0.25, so it drops 0.05 and rests with its centre at 0.3.
        platform.GetComponent<BoxCollider>()!.size = new Vector3(1f, 0.2f, 1f);
        var setter = platform.gameObject.AddComponent<SameSetter>();
        var crate = PhysicsScene.Box("crate", new Vector3(0, 0.35f, 0), 0.2f);
        var crateHears = crate.gameObject.AddComponent<ContactRecorder>();
        var zone = PhysicsScene.Volume("zone", new Vector3(0, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f));
        var zoneHears = zone.gameObject.AddComponent<ContactRecorder>();

        host.Step(2);

        // Landed once, entered the zone once, resting on the platform since.
        Assert.Single(crateHears.Collisions);
        Assert.Equal(2, zoneHears.Entered.Count); // the platform and the crate
        Assert.Empty(zoneHears.Exited);
        Assert.True(Math.Abs(crate.transform.position.Y - 0.3f) < 0.01f, $"crate at {crate.transform.position}");
        var restingAt = crate.transform.position;
        host.Step(1);
        // A same-pose set mistaken for motion would show here as the crate creeping along.
        Assert.True(Vector3.Distance(restingAt, crate.transform.position) < 1e-3f, $"crate drifted to {crate.transform.position}");

        // Moving for real still works: the platform slides sideways, carrying the crate out of the zone.
        setter.enabled = false;
        // The platform ends near x 1. The zone ends at x 0.3 and the crate is 0.1 from centre to
        // side, so it is out once its centre passes 0.4.
        platform.gameObject.AddComponent<Mover>().Velocity = new Vector3(1f, 0, 0);
        host.Step(1);
        Assert.True(crate.transform.position.X > 0.6f, $"crate at {crate.transform.position}");
        Assert.Contains(crate.GetComponent<Collider>()!, zoneHears.Exited);
        // Still a single report: sliding along with the platform must not end the contact and
        // start a new one.
        Assert.Single(crateHears.Collisions);
    }

    [Theory]
    [InlineData(0.01f)]   // small moves: the shapes stay in their places in the broad-phase tree
    [InlineData(0.4f)]    // jumps: they are put in again
    public void A_kinematic_body_moved_in_steps_is_found_where_it_is_by_rays_volumes_and_bodies(float stepLength)
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        var zone = PhysicsScene.Volume("zone", new Vector3(0.3f, 0.3f, 0), new Vector3(0.4f, 0.6f, 0.4f));
        var zoneHears = zone.gameObject.AddComponent<ContactRecorder>();
        var crate = PhysicsScene.Box("crate", new Vector3(1.4f, 0.1f, 0), 0.2f);
        var pusher = PhysicsScene.Box("pusher", new Vector3(-1, 0.15f, 0), 0.3f, kinematic: true);
        var pusherShape = pusher.GetComponent<BoxCollider>()!;
        // Jitter's own broad-phase tree, read directly because a shape outside its leaf may not
        // show in query results.
        var tree = host.World.GetSystem<PhysicsSystem>().JitterWorld.DynamicTree;
        bool entered = false, left = false;
        float x = -1;
        while (x < 1.5f)
        {
            x += stepLength;
            pusher.transform.position = new Vector3(x, 0.15f, 0);
            // A query between steps sees the body where its transform is.
            Assert.True(Snugfit.Engine.Physics.Raycast(new Vector3(x, 2, 0), new Vector3(0, -1, 0), out var hit, 5f,
                Snugfit.Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
            Assert.Same(pusherShape, hit.collider);
            host.Frame();
            // Every shape lies inside its leaf in the tree, so no query or pair search can miss it.
            var nodes = tree.Nodes;
            foreach (var c in host.World.FindObjectsOfType<Collider>())
            {
                var proxy = (Jitter2.Collision.IDynamicTreeProxy)c._shape!;
                Assert.True(nodes[proxy.NodePtr].ExpandedBox.Contains(proxy.WorldBoundingBox), $"{c.name} outside its leaf at x {x}");
            }
            // The zone reaches 0.2 from x 0.3 and the pusher 0.15 from its centre, so they overlap
            // while the centres are less than 0.35 apart.
            bool inside = MathF.Abs(x - 0.3f) < 0.35f;
            if (inside) Assert.Contains(pusherShape, zoneHears.Entered);
            // The overlap ends at x 0.65; the extra step leaves one frame for the exit to be
            // reported. With steps of 0.4 the first x checked is 1.4.
            if (x > 0.65f + stepLength) Assert.Contains(pusherShape, zoneHears.Exited);
            entered |= inside;
            left |= x > 0.65f + stepLength;
        }
        // Guards against a step length that skips the zone, which would leave the checks in the
        // loop unused.
        Assert.True(entered && left);
        Assert.Single(zoneHears.Entered, c => c == pusherShape);
        Assert.Single(zoneHears.Exited, c => c == pusherShape);
        // It pushed the crate in its way.
        host.Step(0.5);
        // The pusher stops at x 1.5 or beyond, and half sizes of 0.15 and 0.1 put a pushed crate
        // at 1.75 or more, from its start at 1.4.
        Assert.True(crate.transform.position.X > 1.6f, $"crate at {crate.transform.position}");
    }
}
