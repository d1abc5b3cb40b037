using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Snugfit.Engine;

/// <summary>
/// Runs a small private simulation once, so that the physics library's code (its contact, solver
/// and vector routines, much of it generic and compiled on first use) is compiled before a level's
/// first step needs it. Boxes, balls, capsules and an offset shape fall on a floor, touch and come
/// to rest beside a moving kinematic body, and a ray and an overlap test are cast. The simulation
/// shares nothing with the running world's, so it may run on any thread.
/// </summary>
public static class PhysicsWarmup
{
    private const float Step = 1f / 60f;

    /// <summary>Builds, steps and frees the simulation; returns the number of steps taken.</summary>
    public static int Run(int steps = 90)
    {
        using var world = new JWorld { Gravity = PhysicsSystem.DefaultGravity.ToJ() };
        // Shapes name a collider for the adapter's filters; these are never attached to an object.
        var owner = new BoxCollider();

        var floor = world.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new ColliderBoxShape(owner, new JVector(8f, 0.5f, 8f)));
        floor.Position = new JVector(0f, -0.25f, 0f);

        var box = Body(world, new ColliderBoxShape(owner, new JVector(0.4f, 0.2f, 0.3f)), new JVector(0f, 0.4f, 0f));
        Body(world, new ColliderBoxShape(owner, new JVector(0.3f, 0.3f, 0.3f)), new JVector(0.05f, 0.8f, 0.02f));
        var ball = Body(world, new ColliderSphereShape(owner, 0.15f), new JVector(0.6f, 0.5f, 0f));
        Body(world, new ColliderCapsuleShape(owner, 0.1f, 0.3f), new JVector(-0.6f, 0.5f, 0.1f));
        var inner = new ColliderBoxShape(owner, new JVector(0.2f, 0.2f, 0.2f));
        Body(world, new ColliderOffsetShape(owner, inner, new JVector(0f, 0.1f, 0f), JMatrix.CreateRotationY(0.4f)), new JVector(0f, 0.5f, 0.6f));

        var hand = world.CreateRigidBody();
        hand.AddShape(new ColliderBoxShape(owner, new JVector(0.2f, 0.2f, 0.2f)));
        hand.MotionType = MotionType.Kinematic;
        hand.Position = new JVector(-1.5f, 0.15f, 0f);
        hand.Velocity = new JVector(1f, 0f, 0f);

        for (int i = 0; i < steps; i++) world.Step(Step, false);

        world.DynamicTree.RayCast(new JVector(0f, 3f, 0f), new JVector(0f, -1f, 0f), null, null, out _, out _, out _);
        JQuaternion qa = box.Orientation, qb = ball.Orientation;
        JVector pa = box.Position, pb = ball.Position;
        NarrowPhase.Overlap(box.Shapes[0], ball.Shapes[0], in qa, in qb, in pa, in pb);
        return steps;
    }

    private static RigidBody Body(JWorld world, Jitter2.Collision.Shapes.RigidBodyShape shape, JVector position)
    {
        var body = world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = position;
        // As the game's products are: swept, with speculative contacts.
        body.EnableCcd = true;
        return body;
    }
}
