/*
 * Runs the watch fixture in a real window and takes a picture while the watch is held over its
 * slot. The test sets up the display, host, overlay pass and simulated pointer, then hands a
 * coroutine to a script object and runs the host. The coroutine plays the drag frame by frame,
 * notes whether the slot was valid, asks for the screenshot and quits. The assertions come after
 * the run and read what the coroutine left behind.
 */
using System.Collections;
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Helpers;
using Snugfit.Engine;
using Snugfit.Engine.RaylibHost;
using Snugfit.Engine.RaylibHost.Ui;

namespace Game.Tests.Packing;

public class PackingWindowTests : IClassFixture<EndToEnd.Tests.XvfbDisplay>
{
    private readonly EndToEnd.Tests.XvfbDisplay _display;

    public PackingWindowTests(EndToEnd.Tests.XvfbDisplay display) => _display = display;

    /// <summary>
    /// Turns the undo action into a disposable, so that the display setting is put back when the
    /// test leaves, even by an exception. Being declared before the host, it is disposed after it.
    /// </summary>
    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [SkippableFact]
    public void A_held_item_over_its_slot_with_the_hint_shows_in_the_window()
    {
        // Has to come first, because the display name is used below without a null check.
        _display.Require();
        // The window opens in this process: point it at the display found or started for the tests.
        // The window library reads the native environment, which the managed one does not change.
        using var restore = new Restore(Feedback.WindowScript.UseDisplay(_display.Display!));
        var shot = Environment.GetEnvironmentVariable("SNUGFIT_PACKING_SHOT")
                   ?? Path.Combine(Path.GetTempPath(), $"snugfit-packing-{Environment.ProcessId}.png");
        // An old picture at the same path would satisfy the existence check even if this run wrote
        // none.
        if (File.Exists(shot)) File.Delete(shot);

        using var host = new RaylibWindowHost(540, 960, steadyClock: true) { FastForward = true };
        using var ui = new UiOverlayPass(host.Renderer.ContentRoot);
        host.Renderer.AddOverlay(ui);
        var pointer = new SimulatedInput();
        Input.Override = pointer;
        try
        {
            PackingStage.Spawn("Scene/PackingScene");
            PackingStage.Spawn("UI/InputCanvas");
            PackingStage.Spawn("UI/Tutorials");
            var level = PackingStage.Spawn<LevelBehaviour>("Levels/Level_FixtureWatch");
            level.Initialize(null);
            var watch = level.transform.Find("Watch")!.GetComponent<ItemBehaviour>()!;
            var slot = level.transform.Find("Box/WatchSlot")!.GetComponent<ItemSlotBehaviour>()!;
            // Stays false if the coroutine stops early, so the assertion after the run fails in
            // that case too.
            bool overSlot = false;

            IEnumerator Play()
            {
                yield return new WaitForSecondsRealtime(1f);
                var press = PackingBoard.TouchPointOf(watch)!.Value;
                pointer.Press(press);
                yield return new WaitForSecondsRealtime(0.3f);
                // The hold point is asked for again on each pass, after the hand has had half a
                // second to catch up, so later passes correct what the first one left over.
                for (int pass = 0; pass < 3; pass++)
                {
                    var from = pointer.Position;
                    var to = PackingBoard.HoldPointFor(slot.Seat.position)!.Value;
                    for (int i = 1; i <= 30; i++)
                    {
                        pointer.MoveTo(Vector2.Lerp(from, to, i / 30f));
                        yield return null;
                    }
                    yield return new WaitForSecondsRealtime(0.5f);
                }
                overSlot = ReferenceEquals(watch.ValidSlot, slot);
                Screenshot.Request(shot);
                // The picture is only requested above; these frames let it be drawn and written
                // before the application quits.
                yield return null;
                yield return null;
                Application.Quit();
            }

            new SceneObject("Script").AddComponent<Feedback.RoutineScript>().Steps = Play;
            host.Run(60 * 20);

            Assert.True(overSlot, "the watch was not over its slot when the picture was taken");
            Assert.True(File.Exists(shot), "no screenshot was written");
            Assert.True(new FileInfo(shot).Length > 10_000);
        }
        finally
        {
            // The override and the quit request are static, so leaving either set would affect the
            // next test in this process.
            Input.Override = null;
            Application.ResetQuitRequest();
        }
    }
}
