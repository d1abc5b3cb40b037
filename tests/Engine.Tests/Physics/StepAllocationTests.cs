using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// Once bodies have joined the simulation, its steps make nothing on the heap: the room the
/// simulation needs for first touches, continuous sweeps and islands falling asleep is given as
/// bodies and colliders join, not grown in play.
/// </summary>
public class StepAllocationTests
{
    private const float Step = 0.02f;

    // Products dropped onto pads of their own, as into the slots of a box: each one its own island,
    // all of them swept, landing in the same step and falling asleep in the same step.
    private static List<(int Step, long Bytes)> PlayAndMeasure(int products, out int asleep)
    {
        using var host = new HeadlessHost();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < products; i++)
        {
            var at = new Vector3(i % 6 * 0.5f, 0f, i / 6 * 0.5f);
            PhysicsScene.Slab("pad " + i, at - new Vector3(0, 0.05f, 0), new Vector3(0.3f, 0.1f, 0.3f));
            bodies.Add(PhysicsScene.Box("product " + i, at + new Vector3(0, 0.3f, 0), 0.1f));
        }
        var physics = host.World.GetSystem<PhysicsSystem>();
        // The first step brings the bodies in: their shapes and broad-phase leaves are made there.
        physics.FixedStep(Step);

        var allocating = new List<(int, long)>();
        for (int step = 1; step < 250 && bodies.Exists(b => !b.IsSleeping()); step++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            physics.FixedStep(Step);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add((step, bytes));
        }
        asleep = bodies.Count(b => b.IsSleeping());
        return allocating;
    }

    [Theory]
    [InlineData(6)]
    [InlineData(40)]
    public void Products_landing_swept_and_falling_asleep_together_make_nothing_in_the_steps(int products)
    {
        // A first world runs the same steps so that code and runtime caches are ready.
        PlayAndMeasure(products, out _);

        var allocating = PlayAndMeasure(products, out int asleep);

        Assert.Equal(products, asleep);
        Assert.True(allocating.Count == 0, "steps that allocated: " + string.Join(", ", allocating.Select(a => $"{a.Step}: {a.Bytes} B")));
    }

    // A box as it is made for a level: walls ignoring each other before the box joins the
    // simulation, then a product set into it that ignores every wall.
    private static long PlaceIntoBoxOfWalls(int walls)
    {
        using var host = new HeadlessHost();
        var box = new SceneObject("box");
        box.SetActive(false);
        var parts = new List<Collider>();
        for (int i = 0; i < walls; i++)
        {
            var wall = PhysicsScene.Slab("wall " + i, new Vector3(i * 0.3f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.01f));
            wall.transform.SetParent(box.transform, true);
            parts.Add(wall);
        }
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++) Snugfit.Engine.Physics.IgnoreCollision(parts[i], parts[j]);
        box.SetActive(true);
        var product = PhysicsScene.Box("product", new Vector3(0, 1f, 0), 0.1f).GetComponent<Collider>()!;
        var physics = host.World.GetSystem<PhysicsSystem>();
        physics.FixedStep(Step);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var wall in parts) Snugfit.Engine.Physics.IgnoreCollision(product, wall);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(parts, wall => Assert.True(Snugfit.Engine.Physics.GetIgnoreCollision(product, wall)));
        return bytes;
    }

    [Fact]
    public void A_product_set_into_a_box_of_a_dozen_walls_ignores_them_all_without_allocating()
    {
        PlaceIntoBoxOfWalls(12);

        Assert.Equal(0, PlaceIntoBoxOfWalls(12));
    }

    // A volume offset in its body (a product in a slot) that turns solid in play, and a crate that
    // then falls onto it.
    private static (long Bytes, bool SameShape, bool NewestId, float CrateY) TurnSolid()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        var holder = new SceneObject("holder");
        holder.transform.position = new Vector3(0, 0.5f, 0);
        holder.AddComponent<Rigidbody>().isKinematic = true;
        var part = new SceneObject("part");
        part.transform.SetParent(holder.transform, false);
        part.transform.localPosition = new Vector3(0.3f, 0f, 0f);
        part.transform.localRotation = Mathf.Euler(0f, 30f, 0f);
        var volume = part.AddComponent<BoxCollider>();
        volume.size = new Vector3(0.4f, 0.1f, 0.4f);
        volume.isTrigger = true;
        var physics = host.World.GetSystem<PhysicsSystem>();
        physics.FixedStep(Step);
        var shape = volume._shape;

        volume.isTrigger = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        physics.FixedStep(Step);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        bool newest = true;
        foreach (var other in host.World.FindObjectsOfType<Collider>())
            if (other != volume && other._shape != null) newest &= other._shape.ShapeId < volume._shape!.ShapeId;
        var crate = PhysicsScene.Box("crate", new Vector3(0.3f, 1f, 0f), 0.1f);
        host.Step(1.5);
        return (bytes, ReferenceEquals(shape, volume._shape), newest, crate.transform.position.Y);
    }

    [Fact]
    public void A_volume_offset_in_its_body_turns_solid_with_its_own_shape_under_the_newest_id()
    {
        TurnSolid();

        var (bytes, sameShape, newestId, crateY) = TurnSolid();

        Assert.Equal(0, bytes);
        Assert.True(sameShape);
        Assert.True(newestId, "a shape that joins again takes the next id, as a new shape would");
        Assert.InRange(crateY, 0.5f + 0.05f + 0.04f, 0.5f + 0.05f + 0.06f);
    }

    // A level of products resting on the table, removed as the game removes a level it is done with.
    private static long RemoveLevel(int products)
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        var level = new SceneObject("level");
        for (int i = 0; i < products; i++)
        {
            var product = PhysicsScene.Box("product " + i, new Vector3(-1.8f + i % 10 * 0.4f, 0.05f, i / 10 * 0.4f), 0.1f);
            product.transform.SetParent(level.transform, true);
        }
        var physics = host.World.GetSystem<PhysicsSystem>();
        for (int step = 0; step < 20; step++) physics.FixedStep(Step);
        // The world's own destroy lists are made at its first destroy, as in a game that has ended a level before.
        Scene.Destroy(new SceneObject("earlier"));
        host.World.FlushDestroyQueue();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Scene.Destroy(level);
        host.World.FlushDestroyQueue();
        physics.FixedStep(Step);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_level_of_forty_products_leaves_the_simulation_without_allocating()
    {
        RemoveLevel(40);

        Assert.Equal(0, RemoveLevel(40));
    }
}
