/*
 * Checks that collisions can be switched off for a pair of colliders or a pair of layers, and that
 * colliders of one body leave each other alone. Most of the tests drop a box of edge 0.2 over a
 * slab with a table below, and the height where it rests tells what stopped it: 0.1 on the table,
 * 1.15 on the slab, whose top is at 1.05.
 */
using System.Numerics;
using Snugfit.Engine;
using P = Snugfit.Engine.Physics;

namespace Engine.Tests.Physics;

public class IgnoreCollisionTests
{
    [Fact]
    public void An_ignored_pair_passes_through_and_collides_again_once_enabled()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Slab("box bottom", new Vector3(0, 1, 0), new Vector3(2, 0.1f, 2));
        PhysicsScene.Table();
        var item = PhysicsScene.Box("item", new Vector3(0, 2, 0), 0.2f);
        var itemCollider = item.GetComponent<BoxCollider>()!;

        // The alias P is needed because plain Physics here would mean the enclosing test
        // namespace.
        P.IgnoreCollision(itemCollider, floor);
        // Asked in the opposite order to the call above: the pair has no direction.
        Assert.True(P.GetIgnoreCollision(floor, itemCollider));
        host.Step(2);
        Assert.InRange(item.transform.position.Y, 0.09f, 0.11f); // on the table, below the ignored floor

        P.IgnoreCollision(itemCollider, floor, false);
        Assert.False(P.GetIgnoreCollision(itemCollider, floor));
        // The box lies on the table under the floor by now, so it must be lifted above it to meet
        // it again.
        item.transform.position = new Vector3(0, 2, 0);
        host.Step(2);
        Assert.InRange(item.transform.position.Y, 1.14f, 1.16f); // resting on the floor again
    }

    [Fact]
    public void Ignoring_the_support_of_a_sleeping_body_lets_it_fall()
    {
        using var host = new HeadlessHost();
        var shelf = PhysicsScene.Slab("shelf", new Vector3(0, 1, 0), new Vector3(2, 0.1f, 2));
        PhysicsScene.Table();
        var item = PhysicsScene.Box("item", new Vector3(0, 1.3f, 0), 0.2f);
        host.Step(4);
        // The box has to be asleep first, or the test would not show that ignoring its support
        // wakes it; a body left asleep would stay at 1.15.
        Assert.True(item.IsSleeping());

        P.IgnoreCollision(item.GetComponent<Collider>()!, shelf);
        host.Step(2);

        Assert.InRange(item.transform.position.Y, 0.09f, 0.11f);
    }

    [Fact]
    public void Ignored_layers_do_not_collide()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Slab("floor", new Vector3(0, 1, 0), new Vector3(2, 0.1f, 2));
        floor.gameObject.layer = 9;
        PhysicsScene.Table();
        var item = PhysicsScene.Box("item", new Vector3(0, 2, 0), 0.2f);
        item.gameObject.layer = 8;

        P.IgnoreLayerCollision(8, 9);
        host.Step(2);

        // The layers too are asked for in the opposite order to the one they were set in.
        Assert.True(P.GetIgnoreLayerCollision(9, 8));
        Assert.InRange(item.transform.position.Y, 0.09f, 0.11f);
    }

    [Fact]
    public void Colliders_of_one_body_never_collide_with_each_other()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        // A box with two overlapping walls as children: a compound, it must not push itself apart.
        var box = PhysicsScene.Box("inner box", new Vector3(0, 0.5f, 0), 0.4f);
        // The walls span X from -0.05 to 0.05 and from 0 to 0.1, so they overlap each other and
        // the 0.4 box around them.
        for (int i = 0; i < 2; i++)
        {
            var wall = new SceneObject("wall");
            wall.transform.SetParent(box.transform, false);
            wall.transform.localPosition = new Vector3(0.05f * i, 0, 0);
            wall.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.4f, 0.4f);
        }

        host.Step(2);

        Assert.InRange(box.transform.position.Y, 0.19f, 0.21f);
        // Colliders pushing each other apart would show up as sideways drift, since nothing else
        // here moves the box along X.
        Assert.InRange(box.transform.position.X, -0.01f, 0.01f);
    }
}
