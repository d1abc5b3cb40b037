/*
 * Checks the stock that collision reports are drawn from. The first test takes reports directly,
 * more than the stock holds, and checks that each is a separate object with its own contents; the
 * second lets real collisions happen and checks that a report kept by a receiver is not
 * overwritten by a later one.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Physics;

/// <summary>Reports made ahead are handed out once each, filled for their receiver, and the stock refills.</summary>
public class CollisionStockTests
{
    [Fact]
    public void Every_report_handed_out_is_a_distinct_object_filled_for_its_receiver_even_past_the_stock()
    {
        using var host = new HeadlessHost();
        Collider a = PhysicsScene.Table();
        Collider b = PhysicsScene.Slab("wall", new Vector3(0, 2f, 0), Vector3.One);
        var stock = new CollisionStock();
        stock.TopUp();
        Assert.Equal(CollisionStock.Target, stock.Count);

        var handed = new List<Collision>();
        // The last five takes find the stock empty and must still return a report. The index goes
        // into point and velocity, so a report reused for a later take would show the wrong
        // numbers.
        for (int i = 0; i < CollisionStock.Target + 5; i++)
            handed.Add(stock.Take(a, b, new Vector3(i, 0, 0), Vector3.UnitY, new Vector3(0, -i, 0)));

        Assert.Equal(handed.Count, handed.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal(0, stock.Count);
        for (int i = 0; i < handed.Count; i++)
        {
            var r = handed[i];
            // The first collider passed to Take is the receiver's own and the second is the one it
            // hit, which the report names as its collider.
            Assert.Same(b, r.collider);
            Assert.Equal(new Vector3(0, -i, 0), r.relativeVelocity);
            Assert.Equal(1, r.contactCount);
            Assert.Equal(new Vector3(i, 0, 0), r.GetContact(0).point);
            Assert.Same(a, r.GetContact(0).thisCollider);
            Assert.Same(b, r.GetContact(0).otherCollider);
        }

        stock.TopUp();
        var next = stock.Take(b, a, Vector3.Zero, -Vector3.UnitY, Vector3.Zero);
        Assert.DoesNotContain(next, handed);
        Assert.Same(a, next.collider);
        // TopUp fills the stock back to Target, and the take above used one.
        Assert.Equal(CollisionStock.Target - 1, stock.Count);
    }

    [Fact]
    public void A_kept_report_keeps_what_it_said_after_later_collisions()
    {
        using var host = new HeadlessHost();
        var table = PhysicsScene.Table();
        var first = PhysicsScene.Box("first", new Vector3(-1, 0.6f, 0), 0.2f);
        var firstLog = first.gameObject.AddComponent<ContactRecorder>();
        host.Step(2);
        var kept = Assert.Single(firstLog.Collisions);
        // Vector3 is a value type, so this copy stays as it was even if the report were changed
        // later.
        var point = kept.GetContact(0).point;

        // The second box lands at X = 1 and the first at X = -1, so the contact points tell the
        // two reports apart.
        var second = PhysicsScene.Box("second", new Vector3(1, 0.6f, 0), 0.2f);
        var secondLog = second.gameObject.AddComponent<ContactRecorder>();
        host.Step(2);

        var later = Assert.Single(secondLog.Collisions);
        Assert.NotSame(kept, later);
        Assert.Same(table, kept.collider);
        Assert.Equal(point, kept.GetContact(0).point);
        Assert.True(later.GetContact(0).point.X > 0.5f);
    }
}
