using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// A kinematic compound moved in jumps, turns and small slides, so that some of its shapes leave
/// their places in the broad phase while others keep them, moved both just before a step and between
/// steps where a query pulls the move in: every shape must still be found where it now is, by ray
/// casts and by the trigger pass, and nothing must be found where it was.
/// </summary>
public class KinematicBroadPhaseTests
{
    private static readonly Vector3 Down = new(0, -1, 0);

    // Arm poses: position and turn about the vertical through the hub (degrees). Jumps of more than a
    // metre and turns of more than 1.5 rad a step teleport the body; the rest are swept.
    public static TheoryData<bool> QueryBeforeStep => new() { false, true };

    private static readonly (Vector3 Position, float Turn)[] Poses =
    [
        (new Vector3(0, 1, 0), 0),
        (new Vector3(0.05f, 1, 0), 3),        // a slide: the hub keeps its place, the tips move more
        (new Vector3(0.1f, 1, 0.02f), 6),
        (new Vector3(3, 1.5f, -2), 6),        // a jump
        (new Vector3(3, 1.5f, -2), 100),      // a turn about the hub, far tips swing, the hub stays put
        (new Vector3(3.02f, 1.5f, -2), 101),
        (new Vector3(-4, 0.8f, 3), 190),
        (new Vector3(-3.9f, 0.8f, 3), 195),
        (new Vector3(-3.8f, 0.8f, 3), 200),
    ];

    private static (Rigidbody Arm, BoxCollider Hub, BoxCollider Tip, BoxCollider Slot) Arm(
        CollisionDetectionMode mode = CollisionDetectionMode.ContinuousSpeculative)
    {
        var arm = new SceneObject("arm");
        arm.transform.position = Poses[0].Position;
        var body = arm.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.collisionDetectionMode = mode;
        BoxCollider Part(string name, Vector3 local, bool trigger)
        {
            var part = new SceneObject(name);
            part.transform.SetParent(arm.transform, false);
            part.transform.localPosition = local;
            var box = part.AddComponent<BoxCollider>();
            box.size = new Vector3(0.2f);
            box.isTrigger = trigger;
            return box;
        }
        return (body, Part("hub", Vector3.Zero, false), Part("tip", new Vector3(2, 0, 0), false), Part("slot", new Vector3(-2, 0, 0), true));
    }

    private static void AssertRayFinds(Collider expected, Vector3 at, string when)
    {
        Assert.True(Snugfit.Engine.Physics.Raycast(at + new Vector3(0, 0.5f, 0), Down, out var hit, 1f), $"{expected.name} not hit at {at} ({when})");
        Assert.Same(expected, hit.collider);
    }

    private static void AssertRayMisses(Vector3 at, string when) =>
        Assert.False(Snugfit.Engine.Physics.Raycast(at + new Vector3(0, 0.5f, 0), Down, 1f), $"something still hit at {at} ({when})");

    [Theory]
    [MemberData(nameof(QueryBeforeStep))]
    public void Every_shape_of_a_moved_kinematic_compound_is_found_where_it_is(bool queryBeforeStep)
    {
        using var host = new HeadlessHost();
        var (arm, hub, tip, _) = Arm();
        host.Step(0.1);
        var lastTip = tip.transform.position;
        for (int i = 1; i < Poses.Length; i++)
        {
            var (position, turn) = Poses[i];
            arm.transform.SetPositionAndRotation(position, Mathf.Euler(0, turn, 0));
            string when = $"pose {i}";
            // Between steps a query pulls the move in itself; otherwise the next step's sync does.
            if (queryBeforeStep)
            {
                AssertRayFinds(tip, tip.transform.position, when + ", before the step");
                AssertRayFinds(hub, hub.transform.position, when + ", before the step");
            }
            host.Step(0.05);
            AssertRayFinds(hub, hub.transform.position, when);
            AssertRayFinds(tip, tip.transform.position, when);
            if (Vector3.Distance(lastTip, tip.transform.position) > 0.5f) AssertRayMisses(lastTip, when + ", where the tip was");
            lastTip = tip.transform.position;
        }
    }

    // Swept bodies find what they run into by sweeping; a discrete one only through the pairs of
    // broad-phase leaves, which a shape that jumped must have looked for again.
    [Theory]
    [InlineData(CollisionDetectionMode.ContinuousSpeculative)]
    [InlineData(CollisionDetectionMode.Discrete)]
    public void A_kinematic_compound_jumping_onto_a_resting_box_and_away_reports_its_volume_and_pushes_with_its_walls(CollisionDetectionMode mode)
    {
        using var host = new HeadlessHost();
        PhysicsScene.Slab("floor", new Vector3(0, -0.1f, 0), new Vector3(20, 0.2f, 20));
        var resting = PhysicsScene.Box("resting", new Vector3(4, 0.1f, 4), 0.2f);
        var pushed = PhysicsScene.Box("pushed", new Vector3(-4, 0.1f, -4), 0.2f);
        var reports = resting.gameObject.AddComponent<ContactRecorder>();
        var (arm, hub, _, slot) = Arm(mode);
        host.Step(1.5);
        Assert.Empty(reports.Entered);

        // The slot (2 m left of the hub) lands around the resting box.
        arm.transform.position = new Vector3(6, 0.1f, 4);
        host.Step(0.1);
        Assert.Contains(slot, reports.Entered);

        arm.transform.position = new Vector3(6, 3, 4);
        host.Step(0.1);
        Assert.Contains(slot, reports.Exited);

        // The hub lands beside the other box, then slides into it, a ray cast pulling in each move
        // between steps (as the pointer's does in play), so the step itself never moves the arm.
        var start = new Vector3(-4.5f, 0.1f, -4);
        arm.transform.position = start;
        AssertRayFinds(hub, start, "landed");
        host.Step(0.1);
        var pushedFrom = pushed.transform.position;
        for (int i = 1; i <= 30; i++)
        {
            arm.transform.position = start + new Vector3(0.02f * i, 0, 0);
            AssertRayFinds(hub, arm.transform.position, $"slide {i}");
            host.Frame();
        }
        host.Step(0.1);
        Assert.True(pushed.transform.position.X > pushedFrom.X + 0.15f, $"pushed box at {pushed.transform.position}, from {pushedFrom}");
    }
}
