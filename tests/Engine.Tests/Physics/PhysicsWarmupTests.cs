using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// The start-up physics warm-ups leave nothing behind: the rehearsal plays its steps far below the
/// scene and removes itself, and the private simulation shares nothing with the running world.
/// </summary>
public class PhysicsWarmupTests
{
    [Fact]
    public void The_rehearsal_plays_its_steps_away_from_the_scene_and_then_removes_every_body()
    {
        using var host = new HeadlessHost();
        var table = new SceneObject("Table");
        table.AddComponent<BoxCollider>().size = new Vector3(4f, 0.2f, 4f);
        var item = new SceneObject("Item");
        item.transform.position = new Vector3(0f, 0.28f, 0f);
        item.AddComponent<Rigidbody>();
        item.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        var recorder = item.AddComponent<ContactRecorder>();
        var physics = host.World.GetSystem<PhysicsSystem>();
        host.Frame(1f / 50f); // the scene's bodies made (the table's static one at its first step)
        int before = physics.BodyCount;

        var rehearsal = PhysicsRehearsal.Stage(fixedSteps: 6);
        Assert.True(rehearsal.IsPlaying);
        host.RunFrames(3, 1f / 50f);
        Assert.True(physics.BodyCount > before);
        Assert.True(Snugfit.Engine.Physics.Raycast(PhysicsRehearsal.Place + new Vector3(0f, 2f, 0f), -Vector3.UnitY, 3f));

        host.RunFrames(6, 1f / 50f);
        Assert.True(rehearsal.IsDestroyed);
        Assert.False(rehearsal.IsPlaying);
        Assert.Equal(before, physics.BodyCount);
        Assert.False(Snugfit.Engine.Physics.Raycast(PhysicsRehearsal.Place + new Vector3(0f, 2f, 0f), -Vector3.UnitY, 3f));
        // The scene's own item met only the scene's table.
        Assert.NotEmpty(recorder.Collisions);
        Assert.All(recorder.Collisions, c => Assert.Same(table, c.gameObject));
        Assert.Empty(recorder.Entered);
    }

    [Fact]
    public async Task The_private_simulation_runs_beside_the_running_world_without_touching_it()
    {
        using var host = new HeadlessHost();
        var physics = host.World.GetSystem<PhysicsSystem>();
        int before = physics.BodyCount;

        var worker = Task.Run(() => PhysicsWarmup.Run(steps: 30));
        host.RunFrames(10);
        Assert.Equal(30, await worker);
        Assert.Equal(before, physics.BodyCount);
    }
}
