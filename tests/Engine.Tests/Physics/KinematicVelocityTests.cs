using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Snugfit.Engine;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Tests.Physics;

/// <summary>
/// A kinematic body swept for continuous contacts is given its velocities without leaving the
/// broad-phase tree when its boxes still fit their leaves; what Jitter then simulates must be what
/// it simulates after its own velocity setters.
/// </summary>
public class KinematicVelocityTests
{
    private sealed record Rig(PhysicsSystem System, PhysicsBody Pusher, JRigidBody Crate, JRigidBody Floor);

    // A kinematic pusher of two boxes (one offset), a crate in its way on a floor.
    private static Rig Build()
    {
        var system = new PhysicsSystem();
        var world = system.JitterWorld;
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(new JVector(6f, 0.2f, 6f)));
        floor.Position = new JVector(0f, -0.1f, 0f);
        floor.MotionType = MotionType.Static;
        var pusher = world.CreateRigidBody();
        pusher.AddShape(new BoxShape(new JVector(0.3f, 0.3f, 0.6f)));
        pusher.AddShape(new TransformedShape(new BoxShape(0.2f), new JVector(0f, 0.25f, 0.1f), JMatrix.CreateRotationY(0.4f)));
        pusher.Position = new JVector(-1f, 0.16f, 0f);
        pusher.MotionType = MotionType.Kinematic;
        pusher.EnableCcd = true;
        var crate = world.CreateRigidBody();
        crate.AddShape(new BoxShape(0.25f));
        crate.Position = new JVector(0f, 0.125f, 0f);
        crate.EnableCcd = true;
        var frame = new SceneObject("pusher").transform;
        return new Rig(system, new PhysicsBody(system, pusher, null, frame), crate, floor);
    }

    [Fact]
    public void Velocities_set_in_place_simulate_as_jitters_setters_do()
    {
        using var host = new HeadlessHost();
        var jitters = Build();
        var inPlace = Build();
        const float dt = 0.02f;
        for (int i = 0; i < 120; i++)
        {
            // Sliding right, speeding up, turning a little now and then, stopping at times.
            var v = i % 30 < 25 ? new JVector(0.5f + i * 0.01f, 0f, i % 7 == 0 ? 0.2f : 0f) : JVector.Zero;
            var w = i % 11 == 0 ? new JVector(0f, 0.8f, 0f) : JVector.Zero;
            jitters.Pusher.Body.Velocity = v;
            jitters.Pusher.Body.AngularVelocity = w;
            inPlace.Pusher.SetVelocities(v, w, dt);
            jitters.System.JitterWorld.Step(dt, false);
            inPlace.System.JitterWorld.Step(dt, false);
            Assert.Equal(jitters.Crate.Position, inPlace.Crate.Position);
            Assert.Equal(jitters.Crate.Orientation, inPlace.Crate.Orientation);
            Assert.Equal(jitters.Crate.Velocity, inPlace.Crate.Velocity);
            Assert.Equal(jitters.Pusher.Body.Position, inPlace.Pusher.Body.Position);
            for (int k = 0; k < jitters.Pusher.Body.Shapes.Count; k++)
            {
                var a = jitters.Pusher.Body.Shapes[k].WorldBoundingBox;
                var b = inPlace.Pusher.Body.Shapes[k].WorldBoundingBox;
                Assert.Equal((a.Min, a.Max), (b.Min, b.Max));
            }
        }
        // Most sets stayed in the tree's leaves, and the pusher reached the crate and moved it.
        Assert.InRange(inPlace.System.VelocitySetsInPlace, 40, 120);
        Assert.Equal(0, jitters.System.VelocitySetsInPlace);
        Assert.True(inPlace.Crate.Position.X > 0.3f, $"crate at {inPlace.Crate.Position}");
        jitters.System.Dispose();
        inPlace.System.Dispose();
    }
}
