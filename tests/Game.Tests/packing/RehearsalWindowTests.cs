/*
 * Compares two pictures of the packing scene, taken before and after hidden drawing work, to show
 * that such work changes nothing visible. RunInWindow opens the window, plays the steps a test
 * gives it as a coroutine, and returns the mean difference between the pictures. The steps store
 * their counts in captured variables, which the test asserts once the window has closed. One test
 * covers a level rehearsed ahead of showing, the other the warm-up of draw states.
 */
using System.Collections;
using Snugfit.Engine;
using Snugfit.Engine.RaylibHost;

namespace Game.Tests.Packing;

/// <summary>Drawing done ahead, out of sight, in the window's renderer: it leaves the picture as it was.</summary>
public class RehearsalWindowTests : IClassFixture<EndToEnd.Tests.XvfbDisplay>
{
    private readonly EndToEnd.Tests.XvfbDisplay _display;

    public RehearsalWindowTests(EndToEnd.Tests.XvfbDisplay display) => _display = display;

    /// <summary>
    /// The packing scene in a window on the steady clock; <paramref name="steps"/> gets the host and
    /// the two picture paths ("before" and "after"), and runs until it quits. Returns the pictures' mean
    /// difference per channel.
    /// </summary>
    private double RunInWindow(Func<RaylibWindowHost, string, string, IEnumerator> steps)
    {
        var restoreDisplay = Feedback.WindowScript.UseDisplay(_display.Display!);
        var folder = Path.Combine(Path.GetTempPath(), "snugfit-rehearsal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string before = Path.Combine(folder, "before.png"), after = Path.Combine(folder, "after.png");
        try
        {
            // The host is disposed at the end of this block, before the pictures are read, so the
            // window is closed by then.
            using (var host = new RaylibWindowHost(540, 960, steadyClock: true) { FastForward = true })
            {
                PackingStage.Spawn("Scene/PackingScene");
                new SceneObject("Script").AddComponent<Feedback.RoutineScript>().Steps = () => steps(host, before, after);
                host.Run(600);
            }
            var (a, b) = (EndToEnd.Tests.PngImage.Load(before), EndToEnd.Tests.PngImage.Load(after));
            return a.MeanDifference(b, 0, 0, a.Width, a.Height);
        }
        finally
        {
            Application.ResetQuitRequest();
            restoreDisplay();
            // Removing the folder is best effort: an IOException here must not hide the result of
            // the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void A_level_made_ready_ahead_is_drawn_out_of_sight_and_shows_with_nothing_left_to_upload()
    {
        _display.Require();
        var template = Resources.LoadOrThrow<SceneObject>("Levels/Level_FixtureWatch");
        // -1 marks a count that was never taken. If the steps stop early, the check that nothing
        // is left fails, as -1 is not 0.
        int uploadedBefore = -1, uploadedAfterRehearsal = -1, uploadedAfterShowing = -1, rehearsed = 0, left = -1;

        IEnumerator Steps(RaylibWindowHost host, string before, string after)
        {
            var registry = host.World.GetSystem<RenderRegistry>();
            for (int i = 0; i < 5; i++) yield return null;
            Screenshot.Request(before);
            yield return null;
            // The baseline is read after the scene has been drawn for several frames, so the
            // scene's own meshes are not credited to the rehearsal.
            uploadedBefore = host.Renderer.UploadedMeshCount;
            var prepared = Scene.InstantiateInactive(template);
            registry.QueueRehearsal(prepared);
            // Waits at most 120 frames. If the queue is not empty by then the loop simply ends,
            // and the remaining count fails the test.
            for (int i = 0; i < 120 && registry.RehearsalCount > 0; i++)
            {
                yield return null;
                // The renderer reports this per frame, so it has to be added up as the frames go
                // by.
                rehearsed += host.Renderer.LastFrame.Rehearsed;
            }
            yield return null;
            left = registry.RehearsalCount;
            uploadedAfterRehearsal = host.Renderer.UploadedMeshCount;
            // Taken before the level is activated, so a difference from the first picture can only
            // come from the rehearsal.
            Screenshot.Request(after);
            yield return null;
            Scene.ActivatePrepared(prepared);
            yield return null;
            yield return null;
            // Read after the level has been active for two frames; a mesh uploaded only on showing
            // would raise this above the count taken after the rehearsal.
            uploadedAfterShowing = host.Renderer.UploadedMeshCount;
            Application.Quit();
        }

        double difference = RunInWindow(Steps);

        Assert.Equal(0, left);
        Assert.True(rehearsed > 0, "nothing was rehearsed");
        Assert.True(uploadedAfterRehearsal > uploadedBefore, $"the rehearsal uploaded nothing ({uploadedBefore} meshes before and after)");
        // What the level draws when it shows was already on the GPU.
        Assert.Equal(uploadedAfterRehearsal, uploadedAfterShowing);
        // And the rehearsal itself showed nothing.
        Assert.Equal(0.0, difference, 3);
    }

    [SkippableFact]
    public void The_draw_state_warm_up_is_over_within_eight_frames_and_leaves_the_picture_as_it_was()
    {
        _display.Require();
        var drawCalls = new List<int>();

        IEnumerator Steps(RaylibWindowHost host, string before, string after)
        {
            for (int i = 0; i < 5; i++) yield return null;
            Screenshot.Request(before);
            yield return null;
            // Serves as the baseline for the scene alone. If it were 40, a warm-up frame with 42
            // draw calls would be stored as 2.
            int settled = host.Renderer.LastFrame.DrawCalls;
            host.Renderer.WarmUpDrawStates();
            // Ten frames are watched, two more than the warm-up may take, so that its end is seen
            // as well.
            for (int i = 0; i < 10; i++)
            {
                yield return null;
                drawCalls.Add(host.Renderer.LastFrame.DrawCalls - settled);
            }
            Screenshot.Request(after);
            yield return null;
            yield return null;
            Application.Quit();
        }

        double difference = RunInWindow(Steps);

        // Two state combinations a frame for eight frames, then nothing more.
        Assert.Equal(new[] { 2, 2, 2, 2, 2, 2, 2, 2, 0, 0 }, drawCalls);
        // Compared to three decimals, so only a mean difference that rounds to 0.000 passes.
        Assert.Equal(0.0, difference, 3);
    }
}
