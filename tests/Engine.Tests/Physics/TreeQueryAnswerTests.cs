using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Snugfit.Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// The trigger pass asks of single shapes whether the broad-phase tree's box query would report
/// them, and in what order, instead of walking the tree; these answers must be the query's own.
/// </summary>
public class TreeQueryAnswerTests
{
    /// <summary>Moves its object along a circle, as a carried box does.</summary>
    private sealed class Circler : Component
    {
        public float Phase;

        protected internal override void Update()
        {
            Phase += Time.deltaTime * 2f;
            transform.position = new Vector3(MathF.Cos(Phase) * 0.8f, 0.3f, MathF.Sin(Phase) * 0.8f);
        }
    }

    [Fact]
    public void The_shapes_reported_for_a_box_and_their_order_are_those_of_the_tree_query()
    {
        using var host = new HeadlessHost();
        var random = new System.Random(7);
        float Next(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        PhysicsScene.Table();
        for (int i = 0; i < 24; i++)
            PhysicsScene.Box("crate " + i, new Vector3(Next(1.2f), 0.2f + i * 0.12f, Next(1.2f)), 0.1f + (float)random.NextDouble() * 0.2f);
        var volumes = new List<BoxCollider>();
        for (int i = 0; i < 6; i++) volumes.Add(PhysicsScene.Volume("slot " + i, new Vector3(Next(1.2f), 0.3f, Next(1.2f)), new Vector3(0.3f + (float)random.NextDouble() * 0.4f)));
        for (int i = 0; i < 3; i++)
        {
            var carried = PhysicsScene.Box("carried " + i, Vector3.Zero, 0.3f, kinematic: true);
            carried.gameObject.AddComponent<Circler>().Phase = i * 2f;
        }
        var shapes = new List<IDynamicTreeProxy>();
        var fromTree = new List<IDynamicTreeProxy>();
        var answered = new List<(ulong Order, IDynamicTreeProxy Proxy)>();
        int compared = 0, several = 0;

        for (int frame = 0; frame < 120; frame++)
        {
            // Volumes grown in place half-way, so boxes at their new edges are asked about too.
            if (frame == 60) foreach (var v in volumes) v.size *= 1.8f;
            host.Frame();
            if (frame % 10 != 9) continue;
            var tree = host.World.GetSystem<PhysicsSystem>().JitterWorld.DynamicTree;
            shapes.Clear();
            foreach (var c in host.World.FindObjectsOfType<Collider>())
                if (c._shape != null) shapes.Add(c._shape);
            for (int q = 0; q < 40 + volumes.Count; q++)
            {
                // Random boxes, and small ones at the edge of each volume (where it grew).
                var centre = q < 40
                    ? new JVector(Next(1.5f), Next(0.6f) + 0.3f, Next(1.5f))
                    : (volumes[q - 40].transform.position + new Vector3(volumes[q - 40].size.X * 0.45f, 0, 0)).ToJ();
                var half = new JVector(q < 40 ? 0.05f + (float)random.NextDouble() * 0.5f : 0.01f);
                var box = new JBoundingBox(centre - half, centre + half);
                fromTree.Clear();
                tree.Query(fromTree, in box);
                answered.Clear();
                foreach (var shape in shapes)
                {
                    var answer = PhysicsSystem.TreeQueryFinds(tree.Nodes, tree.Root, shape, in box, new TreeBox(in box), out ulong order);
                    Assert.NotEqual(PhysicsSystem.TreeAnswer.Unknown, answer);
                    if (answer == PhysicsSystem.TreeAnswer.Yes) answered.Add((order, shape));
                }
                var inOrder = answered.OrderBy(a => a.Order).Select(a => a.Proxy).ToList();
                Assert.Equal(fromTree, inOrder);
                Assert.Equal(inOrder.Count, answered.Select(a => a.Order).Distinct().Count());
                compared++;
                if (fromTree.Count > 1) several++;
            }
        }
        Assert.True(several > compared / 4, $"only {several} of {compared} queries found more than one shape");
    }
}
