/*
 * Checks the enter and exit events of trigger volumes by stepping a headless world and reading the
 * lists that a ContactRecorder on the volume, and in some tests on the item, has gathered. The
 * Fixture serves the tests with one volume and one kinematic item; the others build their own
 * scene, with a table where bodies must fall or rest. Nothing is reported until the host steps, so
 * each test changes the scene, steps, then asserts. The lists are not cleared between phases: a
 * count of two enters means the first one plus a second.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Physics;

public class TriggerReportTests
{
    /// <summary>
    /// Inside is also the centre of the fixture's volume. That volume reaches 0.3 from its centre
    /// and the item 0.1 from its own, so along x they part beyond 0.4, and Outside at 3 is well
    /// clear.
    /// </summary>
    private static readonly Vector3 Inside = new(0, 1, 0);
    private static readonly Vector3 Outside = new(3, 1, 0);

    /// <summary>
    /// One host, one volume and one item, with a recorder on both sides so that a test can compare
    /// what each of them hears.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly BoxCollider Volume;
        public readonly ContactRecorder VolumeLog;
        public readonly Rigidbody Item;
        public readonly BoxCollider ItemCollider;
        public readonly ContactRecorder ItemLog;

        /// <summary>
        /// The Host field initializer runs before this body, so the world exists by the time the
        /// volume and the item are made. The item starts Outside, which lets a test step once and
        /// see that no enter comes without overlap.
        /// </summary>
        public Fixture(bool itemIsTrigger)
        {
            Volume = PhysicsScene.Volume("slot", Inside, new Vector3(0.6f));
            VolumeLog = Volume.gameObject.AddComponent<ContactRecorder>();
            // A held item: kinematic, following its transform.
            Item = PhysicsScene.Box("item", Outside, 0.2f, kinematic: true);
            ItemCollider = Item.GetComponent<BoxCollider>()!;
            ItemCollider.isTrigger = itemIsTrigger;
            ItemLog = Item.gameObject.AddComponent<ContactRecorder>();
        }

        /// <summary>
        /// Every scene object of the fixture lives in the host's world, so a test holds the fixture
        /// with using and the host ends with it.
        /// </summary>
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Runs with a solid item and with a trigger item, because both kinds must be reported alike by
    /// a volume that is itself a trigger.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_in_and_out_reports_one_enter_and_one_exit_on_both_sides(bool itemIsTrigger)
    {
        using var f = new Fixture(itemIsTrigger);
        f.Host.Step(0.2);
        Assert.Empty(f.VolumeLog.Entered);

        f.Item.transform.position = Inside;
        // Half a second covers many steps, so the single-element lists below also show that
        // staying inside does not repeat the enter.
        f.Host.Step(0.5);
        Assert.Equal([f.ItemCollider], f.VolumeLog.Entered);
        Assert.Equal([f.Volume], f.ItemLog.Entered);
        Assert.Empty(f.VolumeLog.Exited);

        f.Item.transform.position = Outside;
        f.Host.Step(0.5);
        Assert.Single(f.VolumeLog.Entered);
        Assert.Equal([f.ItemCollider], f.VolumeLog.Exited);
        Assert.Equal([f.Volume], f.ItemLog.Exited);

        f.Item.transform.position = Inside;
        f.Host.Step(0.2);
        // The recorder still holds the enter of the first visit, so coming back makes two.
        Assert.Equal(2, f.VolumeLog.Entered.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_with_nothing_moving_near_it_is_not_looked_up_again_and_keeps_what_is_inside(bool itemIsTrigger)
    {
        using var f = new Fixture(itemIsTrigger);
        var physics = f.Host.World.GetSystem<PhysicsSystem>();
        // A bystander more than two units from the volume, moved later to show that only motion
        // near a volume costs it a look-up.
        var far = PhysicsScene.Slab("far", new Vector3(-3, 0.5f, 0), new Vector3(0.3f));
        f.Item.transform.position = Inside;
        f.Host.Step(0.2);
        Assert.Single(f.VolumeLog.Entered);

        // Still inside and nothing near moves: no look-up, no exit.
        f.Host.Step(1.0);
        Assert.Equal(0, physics.TriggerQueries);
        // A move far away does not wake the volume either.
        far.transform.position = new Vector3(-3, 0.5f, 1);
        f.Host.Step(0.1);
        Assert.Equal(0, physics.TriggerQueries);
        Assert.Empty(f.VolumeLog.Exited);

        // A second item put inside is found; the first stays inside.
        var second = PhysicsScene.Box("second", Outside + new Vector3(0, 0, 1), 0.2f, kinematic: true);
        // The second item first joins the world outside, so that the next change is a move of a
        // known body and not an arrival.
        f.Host.Step(0.1);
        // Shifted by 0.15, the item spans x from 0.05 to 0.25, still within the volume's 0.3. It
        // overlaps the first item, but both are kinematic and stay where they are put.
        second.transform.position = Inside + new Vector3(0.15f, 0, 0);
        f.Host.Step(0.1);
        Assert.Equal([f.ItemCollider, second.GetComponent<BoxCollider>()!], f.VolumeLog.Entered);
        Assert.Empty(f.VolumeLog.Exited);

        // The first moves out while the volume is quiet otherwise: the exit still comes.
        f.Host.Step(0.5);
        f.Item.transform.position = Outside;
        f.Host.Step(0.1);
        Assert.Equal([f.ItemCollider], f.VolumeLog.Exited);
    }

    /// <summary>
    /// The ways an overlap can end: by motion, or by the collider ceasing to take part while its
    /// position stays the same.
    /// </summary>
    public enum Leave { MoveOut, DisableCollider, DeactivateObject, DestroyObject }

    /// <summary>
    /// The flag tells whether the item's own recorder hears the exit. With only the collider
    /// disabled the recorder's object is still active and hears it; on a deactivated or destroyed
    /// object it hears nothing, while the volume is told in all four cases.
    /// </summary>
    [Theory]
    [InlineData(Leave.MoveOut, true)]
    [InlineData(Leave.DisableCollider, true)]
    [InlineData(Leave.DeactivateObject, false)]
    [InlineData(Leave.DestroyObject, false)]
    public void Leaving_the_volume_in_any_way_reports_the_exit(Leave how, bool itemHearsItToo)
    {
        using var f = new Fixture(itemIsTrigger: true);
        f.Item.transform.position = Inside;
        f.Host.Step(0.2);
        Assert.Single(f.VolumeLog.Entered);

        switch (how)
        {
            case Leave.MoveOut: f.Item.transform.position = Outside; break;
            case Leave.DisableCollider: f.ItemCollider.enabled = false; break;
            case Leave.DeactivateObject: f.Item.gameObject.SetActive(false); break;
            case Leave.DestroyObject: Scene.Destroy(f.Item.gameObject); break;
        }
        f.Host.Step(0.5);

        Assert.Equal([f.ItemCollider], f.VolumeLog.Exited);
        Assert.Equal(itemHearsItToo ? 1 : 0, f.ItemLog.Exited.Count);
    }

    /// <summary>
    /// Neither object moves here, so both events must come from the enabled flag. They are read
    /// from the item's log, as the volume is the side being switched off.
    /// </summary>
    [Fact]
    public void A_disabled_volume_reports_the_exit_and_a_re_enabled_one_the_enter_again()
    {
        using var f = new Fixture(itemIsTrigger: false);
        f.Item.transform.position = Inside;
        f.Host.Step(0.2);

        f.Volume.enabled = false;
        f.Host.Step(0.2);
        Assert.Equal([f.Volume], f.ItemLog.Exited);

        f.Volume.enabled = true;
        f.Host.Step(0.2);
        Assert.Equal(2, f.ItemLog.Entered.Count);
    }

    /// <summary>
    /// The volume spans y from 0.85 to 1.15. The box starts at 2, above it, and comes to rest on
    /// the table below it, so its path crosses the volume once.
    /// </summary>
    [Fact]
    public void A_body_falling_through_a_volume_enters_and_leaves_it_once()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        var volume = PhysicsScene.Volume("detector", new Vector3(0, 1, 0), new Vector3(1, 0.3f, 1));
        var log = volume.gameObject.AddComponent<ContactRecorder>();
        var box = PhysicsScene.Box("loose", new Vector3(0, 2, 0), 0.2f);

        host.Step(2);

        Assert.Equal([box.GetComponent<BoxCollider>()!], log.Entered);
        Assert.Equal([box.GetComponent<BoxCollider>()!], log.Exited);
    }

    /// <summary>
    /// The wall and the volume share a centre and overlap from the start, but neither has been
    /// given a body, and such a pair must stay silent.
    /// </summary>
    [Fact]
    public void Static_scenery_overlapping_a_static_volume_reports_nothing()
    {
        using var host = new HeadlessHost();
        var volume = PhysicsScene.Volume("lid detector", Vector3.Zero, new Vector3(1));
        var log = volume.gameObject.AddComponent<ContactRecorder>();
        PhysicsScene.Slab("box wall", Vector3.Zero, new Vector3(0.1f, 1, 1));

        host.Step(0.5);

        Assert.Empty(log.Entered);
    }

    /// <summary>
    /// The pair still overlaps when it is ignored, so the exit comes from the ignore call alone.
    /// The single enter shows that the lasting overlap is not reported anew.
    /// </summary>
    [Fact]
    public void An_ignored_pair_stops_reporting_and_leaves()
    {
        using var f = new Fixture(itemIsTrigger: true);
        f.Item.transform.position = Inside;
        f.Host.Step(0.2);

        Snugfit.Engine.Physics.IgnoreCollision(f.ItemCollider, f.Volume);
        f.Host.Step(0.2);

        Assert.Single(f.VolumeLog.Exited);
        Assert.Single(f.VolumeLog.Entered);
    }

    /// <summary>
    /// The three ways a volume and a sleeping body come to overlap: the volume moves, the volume
    /// changes size in place, or the body is set elsewhere.
    /// </summary>
    public enum Change { VolumeMovedOntoIt, VolumeGrownOverIt, BodyPutInside }

    [Theory]
    [InlineData(Change.VolumeMovedOntoIt)]
    [InlineData(Change.VolumeGrownOverIt)]
    [InlineData(Change.BodyPutInside)]
    public void A_sleeping_body_is_found_by_a_volume_moved_or_grown_onto_it_or_when_set_inside(Change how)
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        // Here the volume spans x from 0.7 to 1.3, while the box at the origin reaches only 0.1,
        // so they start apart.
        var away = new Vector3(1, 0.3f, 0);
        var volume = PhysicsScene.Volume("slot", away, new Vector3(0.6f));
        var log = volume.gameObject.AddComponent<ContactRecorder>();
        var box = PhysicsScene.Box("resting", new Vector3(0, 0.1f, 0), 0.2f);
        var boxCollider = box.GetComponent<BoxCollider>()!;
        host.Step(2);
        // The case is only meaningful if the body sleeps before the change; without this check an
        // awake body could pass the test.
        Assert.True(box.IsSleeping());
        Assert.Empty(log.Entered);

        // Makes the chosen change, or undoes the same one, so enter and exit are tested by the
        // same means. Grown to 2.4 wide about x = 1, the volume spans -0.2 to 2.2 and covers the
        // box, which ends at -0.1.
        void Apply(bool inside)
        {
            switch (how)
            {
                case Change.VolumeMovedOntoIt: volume.transform.position = inside ? new Vector3(0, 0.3f, 0) : away; break;
                case Change.VolumeGrownOverIt: volume.size = inside ? new Vector3(2.4f, 0.6f, 0.6f) : new Vector3(0.6f); break;
                case Change.BodyPutInside: box.transform.position = inside ? new Vector3(1, 0.1f, 0) : new Vector3(0, 0.1f, 0); break;
            }
        }

        Apply(inside: true);
        host.Step(0.2);
        Assert.Equal([boxCollider], log.Entered);
        Assert.Empty(log.Exited);

        Apply(inside: false);
        host.Step(0.2);
        Assert.Equal([boxCollider], log.Exited);
        Assert.Single(log.Entered);
    }

    /// <summary>
    /// The resting box starts inside the volume and drops onto the table still inside it. The
    /// passing one runs at z = 0.3, spanning 0.2 to 0.4, and so clears the resting box, which ends
    /// at z = 0.1.
    /// </summary>
    [Fact]
    public void A_body_resting_inside_stays_inside_while_another_passes_through_and_leaves()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Table();
        var volume = PhysicsScene.Volume("slot", new Vector3(0, 0.3f, 0), new Vector3(1, 0.6f, 1));
        var log = volume.gameObject.AddComponent<ContactRecorder>();
        var resting = PhysicsScene.Box("resting", new Vector3(0.2f, 0.4f, 0), 0.2f).GetComponent<BoxCollider>()!;
        host.Step(2);
        Assert.Equal([resting], log.Entered);

        var passing = PhysicsScene.Box("passing", new Vector3(-2, 0.3f, 0.3f), 0.2f, kinematic: true);
        // Goes from x = -2 to 2 in moves of 0.1, stepping after each. The boxes overlap while x is
        // within 0.6 of the centre, so the passing body both enters and leaves during the loop.
        for (int i = 0; i <= 40; i++)
        {
            passing.transform.position = new Vector3(-2 + i * 0.1f, 0.3f, 0.3f);
            host.Step(0.05);
        }

        Assert.Equal([resting, passing.GetComponent<BoxCollider>()!], log.Entered);
        Assert.Equal([passing.GetComponent<BoxCollider>()!], log.Exited);
    }

    [Fact]
    public void Several_shapes_moving_into_a_resting_volume_at_once_each_enter_and_leave_once()
    {
        using var host = new HeadlessHost();
        var volume = PhysicsScene.Volume("slot", new Vector3(0, 1, 0), new Vector3(1, 0.6f, 1));
        var log = volume.gameObject.AddComponent<ContactRecorder>();
        var item = PhysicsScene.Box("item", new Vector3(3, 1, 0), 0.2f, kinematic: true);
        // A carried box of three parts, one of which stays out of the volume.
        var carried = PhysicsScene.Box("carried", new Vector3(3, 1, 1), 0.2f, kinematic: true);
        var parts = new List<BoxCollider> { carried.GetComponent<BoxCollider>()! };
        // The offsets decide who gets in: with the carrier at z = -0.2, the part offset by 1.2
        // lies at z = 1, beyond the volume's edge at 0.5, while the other is at x = 0 and inside.
        foreach (var offset in new[] { new Vector3(0.3f, 0, 0), new Vector3(0, 0, 1.2f) })
        {
            var part = new SceneObject("part");
            part.transform.SetParent(carried.transform, false);
            part.transform.localPosition = offset;
            var box = part.AddComponent<BoxCollider>();
            box.size = new Vector3(0.2f);
            parts.Add(box);
        }
        host.Step(0.2);
        Assert.Empty(log.Entered);

        item.transform.position = new Vector3(0.2f, 1, 0);
        carried.transform.position = new Vector3(-0.3f, 1, -0.2f);
        host.Step(0.1);
        var inside = new[] { item.GetComponent<BoxCollider>()!, parts[0], parts[1] };
        // Both sides are sorted by id because the order of enters within one step is not part of
        // what is tested. A missing or doubled report still breaks the equality.
        Assert.Equal(inside.OrderBy(c => c._id), log.Entered.OrderBy(c => c._id));
        // Further steps without motion must add no enter and no exit for the three shapes inside.
        host.Step(0.5);
        Assert.Equal(3, log.Entered.Count);
        Assert.Empty(log.Exited);

        item.transform.position = new Vector3(3, 1, 0);
        carried.transform.position = new Vector3(3, 1, 1);
        host.Step(0.1);
        Assert.Equal(inside.OrderBy(c => c._id), log.Exited.OrderBy(c => c._id));
        Assert.DoesNotContain(parts[2], log.Entered);
    }

    /// <summary>
    /// Only the trigger flag changes while the overlap stays. The item is kinematic, so the volume
    /// turning solid does not push it out, and the exit is owed to the flag.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_turned_solid_reports_the_exit_and_one_turned_back_the_enter(bool itemIsTrigger)
    {
        using var f = new Fixture(itemIsTrigger);
        f.Item.transform.position = Inside;
        f.Host.Step(0.2);
        Assert.Single(f.VolumeLog.Entered);

        f.Volume.isTrigger = false;
        f.Host.Step(0.2);
        Assert.Equal([f.ItemCollider], f.VolumeLog.Exited);
        Assert.Equal([f.Volume], f.ItemLog.Exited);

        f.Volume.isTrigger = true;
        f.Host.Step(0.2);
        Assert.Equal(2, f.VolumeLog.Entered.Count);
    }
}
