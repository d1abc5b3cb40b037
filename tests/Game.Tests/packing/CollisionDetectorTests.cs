/*
 * Checks that CollisionDetector passes trigger contacts on to its listeners, and that it can be
 * switched off or left without any. Each test spawns a trigger volume at the origin, places a stub
 * item inside it and runs a few physics steps.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Tests.Packing;

public class CollisionDetectorTests
{
    [Fact]
    public void A_deactivated_detector_reports_nothing_until_it_is_activated_again()
    {
        using var stage = new PackingStage();
        var detector = PackingStage.SpawnJson("""
            { "name": "Volume", "components": [ { "type": "CollisionDetector" }, { "type": "BoxCollider", "isTrigger": true } ] }
            """).GetComponent<CollisionDetector>()!;
        var enters = new List<Collider>();
        var exits = new List<Collider>();
        detector.TriggerEnter += enters.Add;
        detector.TriggerExit += exits.Add;
        // Switched off before the item exists, so the overlap begins while nothing is being
        // reported.
        detector.Deactivate();
        var item = StubItem.Create(ItemType.Burger, Vector3.Zero);
        stage.Seconds(0.1);
        Assert.Empty(enters);

        detector.Activate();
        stage.Seconds(0.1);
        // The item has been inside all along, yet activation reports it as entering. Comparing
        // whole lists also shows that it is reported once and not on every step.
        Assert.Equal(new[] { item.GetComponent<Collider>() }, enters);
        item.transform.position = new Vector3(0, 0, 5);
        stage.Seconds(0.1);
        Assert.Equal(new[] { item.GetComponent<Collider>() }, exits);
    }

    [Fact]
    public void A_detector_nobody_listens_to_takes_contacts_quietly()
    {
        using var stage = new PackingStage();
        var errors = 0;
        void OnLine(LogChannel channel, string line) { if (channel == LogChannel.Error) errors++; }
        // The error log is the witness here: an error line written while the contact is delivered
        // fails the test. The handler is static and so is removed in the finally block.
        EngineLog.LineWritten += OnLine;
        try
        {
            PackingStage.SpawnJson("""
                { "name": "Volume", "components": [ { "type": "CollisionDetector" }, { "type": "BoxCollider", "isTrigger": true } ] }
                """);
            StubItem.Create(ItemType.Burger, Vector3.Zero);
            stage.Seconds(0.1);
        }
        finally
        {
            EngineLog.LineWritten -= OnLine;
        }
        Assert.Equal(0, errors);
    }
}
