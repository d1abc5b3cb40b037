/*
 * Lets the autoplay bot play real levels on the headless host's virtual clock and checks how each
 * run ends. AutoplayRun builds the scene and starts the bot; RunToEnd then runs frames until the
 * bot has a summary line. That line appears after success and after getting stuck alike, so the
 * tests also look at the exit code or the text. Tests that interfere with a level do so from the
 * static GameStarted event, subscribed before the first frame runs and removed in a finally block,
 * since a static event outlives the run.
 */
using System.Text.RegularExpressions;
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Views;
using Game.Tests.content;
using Snugfit;
using Snugfit.Engine;
using TalvexNavigation;

namespace Game.Tests.Autoplay;

public class AutoplayBotTests
{
    /// <summary>
    /// The content is set up here as well, because the test data is gathered before any AutoplayRun
    /// exists to do it.
    /// </summary>
    public static TheoryData<string> LevelNames()
    {
        GameContent.Use();
        var data = new TheoryData<string>();
        foreach (var name in GameScene.LevelList) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void The_bot_packs_each_shipped_level_with_the_pointer_alone(string name)
    {
        using var run = new AutoplayRun(new[] { name }, 1);

        // Waits 30 seconds longer than the bot's own limit, so a level it cannot solve normally
        // ends with the bot's stuck line and not with a bare timeout.
        Assert.True(run.RunToEnd(AutoplayDriver.StuckAfterSeconds + 30), $"level {name}: no summary; the bot was {run.Bot.DescribeActivity?.Invoke()}");

        Assert.Same(run.Bot.Pointer, Input.Override);
        Assert.Equal(0, run.Bot.ExitCode);
        // The level in the line is the player's next one: stored progress is wiped at the start,
        // so one completed level gives level 2. The coins must lie between 100 and 199.
        Assert.Matches(new Regex(@"^autoplay: 1 levels completed, level 2, coins 1\d\d$"), run.Bot.SummaryLine);
        Assert.True(run.Bot.Player!.Moves >= 3, $"only {run.Bot.Player.Moves} moves");
    }

    [Fact]
    public void Ten_levels_in_a_row_end_with_one_summary_line_and_the_heap_figure()
    {
        using var run = new AutoplayRun(GameScene.LevelList, 10);

        Assert.True(run.RunToEnd(10 * 120), run.Bot.DescribeActivity?.Invoke());

        Assert.Equal(10, run.Bot.Completed);
        Assert.Matches(new Regex(@"^autoplay: 10 levels completed, level 11, coins \d{4}, mem10 \d+\.\d MB$"), run.Bot.SummaryLine);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void A_level_that_cannot_be_solved_ends_the_run_as_stuck_after_two_minutes_of_game_time()
    {
        using var run = new AutoplayRun(new[] { "FixtureStuck" }, 1);
        double? startedAt = null;
        // Keeps the first start only, so a later one cannot shift the time measured from.
        void OnStarted() => startedAt ??= Time.timeAsDouble;
        InGameController.GameStarted += OnStarted;
        try
        {
            Assert.True(run.Host.RunUntil(() => startedAt != null, 30, AutoplayRun.FrameTime));
            // Nothing may be reported 5 seconds before the limit, and the line must come within 10
            // seconds after that, so the run ends within 5 seconds either side of the limit.
            run.Host.Step(AutoplayDriver.StuckAfterSeconds - 5, AutoplayRun.FrameTime);
            Assert.Null(run.Bot.SummaryLine);

            Assert.True(run.RunToEnd(10));
        }
        finally
        {
            InGameController.GameStarted -= OnStarted;
        }

        Assert.Equal(1, run.Bot.ExitCode);
        Assert.Equal(0, run.Bot.Completed);
        Assert.StartsWith("autoplay: stuck in level 1 at ", run.Bot.SummaryLine);
        // It got the first shoe in and then could only wait for the place that never opens.
        Assert.Contains("Box/RightShoeSlot", run.Bot.SummaryLine);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void A_level_that_never_shows_ends_the_run_as_stuck_while_loading()
    {
        // No template behind the only name: the loop waits on the loading panel for ever.
        using var run = new AutoplayRun(new[] { "NoSuchLevel" }, 1);

        // The same window as for an unsolvable level, but measured from the start of the run, as
        // no level ever starts.
        run.Host.Step(AutoplayDriver.StuckAfterSeconds - 5, AutoplayRun.FrameTime);
        Assert.Null(run.Bot.SummaryLine);
        Assert.True(run.RunToEnd(10));

        Assert.Equal(1, run.Bot.ExitCode);
        Assert.Equal("autoplay: stuck in level 1 at loading the level", run.Bot.SummaryLine);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void On_the_result_screen_the_bot_presses_the_claim_button_after_a_moment_to_read_it()
    {
        using var run = new AutoplayRun(new[] { "1" }, 1);
        GameOverPanel? panel = null;
        // Polled once per frame; it also stores the panel it saw, so the panel is set once this
        // returns true.
        bool Offered()
        {
            panel = Nav.Panel?.ActiveView as GameOverPanel;
            return panel?.ClaimButton is { interactable: true } b && b.isActiveAndEnabled;
        }
        Assert.True(run.Host.RunUntil(Offered, 90, AutoplayRun.FrameTime), run.Bot.DescribeActivity?.Invoke());
        var offeredAt = Time.realtimeSinceStartupAsDouble;
        double? pressedAt = null;
        panel!.ClaimButton!.onClick.AddListener(() => pressedAt ??= Time.realtimeSinceStartupAsDouble);

        Assert.True(run.Host.RunUntil(() => pressedAt != null, 10, AutoplayRun.FrameTime), run.Bot.DescribeActivity?.Invoke());
        // The offer is noticed by polling and the press comes on a frame, so the pause is checked
        // with a margin: 0.1 seconds short to 1 second over.
        Assert.InRange(pressedAt!.Value - offeredAt, AutoplayPlayer.ClaimPauseSeconds - 0.1, AutoplayPlayer.ClaimPauseSeconds + 1);
        Assert.True(run.RunToEnd(20));
        Assert.Equal(1, run.Bot.Completed);
    }

    [Fact]
    public void With_the_ads_screen_and_no_video_to_watch_the_bot_takes_the_plain_amount_instead()
    {
        using var run = new AutoplayRun(new[] { "1" }, 1, new AppOptions { ResultVariant = "ads" });
        GameOverPanel? panel = null;
        bool Offered()
        {
            panel = Nav.Panel?.ActiveView as GameOverPanel;
            return panel?.ClaimButton is { interactable: true } b && b.isActiveAndEnabled;
        }
        Assert.True(run.Host.RunUntil(Offered, 90, AutoplayRun.FrameTime), run.Bot.DescribeActivity?.Invoke());
        Assert.True(panel!.AdsAvailable);
        int claims = 0, rejects = 0;
        panel.ClaimButton!.onClick.AddListener(() => claims++);
        panel.RejectButton!.onClick.AddListener(() => rejects++);

        Assert.True(run.RunToEnd(30), run.Bot.DescribeActivity?.Invoke());

        // One press on each button: the claim does not end the screen when there is no video, so
        // the bot turns to the reject button, and it repeats neither.
        Assert.Equal((1, 1), (claims, rejects));
        Assert.Matches(new Regex(@"^autoplay: 1 levels completed, level 2, coins 1\d\d$"), run.Bot.SummaryLine);
    }

    [Fact]
    public void A_wrong_product_lying_in_a_place_is_first_taken_out_of_the_box()
    {
        using var run = new AutoplayRun(new[] { "1" }, 1);
        SceneObject? intruder = null;
        ItemSlotBehaviour? blocked = null;
        bool wasBlocking = false;
        Vector3? atAcceptance = null;
        void OnStarted()
        {
            // Only the first start places the watch; another start must not drop a second one.
            if (intruder != null) return;
            var level = InGameController.Instance!.CurrentLevel!;
            blocked = level.transform.Find("Box/LeftShoeSlot")!.GetComponent<ItemSlotBehaviour>()!;
            intruder = Scene.Instantiate(Resources.LoadOrThrow<SceneObject>("Items/Watch"));
            intruder.transform.SetParent(level.transform, false);
            // Set after the parent, because attaching with false keeps the local position and
            // would move the watch in the world.
            intruder.transform.position = blocked.Seat.position + new Vector3(0f, 0.02f, 0f);
        }
        // Takes the position when the lid first closes, which is the moment that matters: the
        // watch has to be out before the box is accepted, not merely by the end of the run.
        void OnAccepted() => atAcceptance ??= intruder?.transform.position;
        InGameController.GameStarted += OnStarted;
        MainBoxBehaviour.LidClosed += OnAccepted;
        try
        {
            Assert.True(run.Host.RunUntil(() => blocked != null, 30, AutoplayRun.FrameTime));
            // Gives the slot a few frames to register the watch. Without this check the test could
            // pass with nothing ever in the way.
            run.Host.RunFrames(10, AutoplayRun.FrameTime);
            wasBlocking = blocked!.BlockingItems.Count == 1;
            Assert.True(run.RunToEnd(AutoplayDriver.StuckAfterSeconds + 30), run.Bot.DescribeActivity?.Invoke());
        }
        finally
        {
            InGameController.GameStarted -= OnStarted;
            MainBoxBehaviour.LidClosed -= OnAccepted;
        }

        Assert.True(wasBlocking, "the watch never lay in the way");
        Assert.Equal(0, run.Bot.ExitCode);
        Assert.NotNull(atAcceptance);
        var box = blocked!.transform.parent!.position;
        Assert.True(MathF.Abs(atAcceptance!.Value.Z - box.Z) > 0.8f, $"the watch was still in the box at {atAcceptance}");
    }

    [Fact]
    public void With_careless_moves_the_bot_still_finishes_its_levels_and_counts_the_mistakes()
    {
        using var run = new AutoplayRun(new[] { "3", "1" }, 2, mistakes: 0.5);

        Assert.True(run.RunToEnd(2 * (AutoplayDriver.StuckAfterSeconds + 30)), run.Bot.DescribeActivity?.Invoke());

        Assert.Equal(0, run.Bot.ExitCode);
        Assert.True(run.Bot.Player!.Mistakes > 0);
        // Level 3 is the player's number after two completed levels, not the level named "3" that
        // is played first. The mistakes part is absent from the lines of runs that set no mistake
        // share.
        Assert.Matches(new Regex(@"^autoplay: 2 levels completed, level 3, coins \d+, mistakes \d+$"), run.Bot.SummaryLine);
        Assert.EndsWith($", mistakes {run.Bot.Player.Mistakes}", run.Bot.SummaryLine);
    }

    [Fact]
    public void A_product_the_screen_does_not_show_ends_the_run_as_stuck_at_once()
    {
        using var run = new AutoplayRun(new[] { "1" }, 1);
        double startedAt = -1;
        void OnStarted()
        {
            startedAt = Time.timeAsDouble;
            // Lifted out of the picture and held there.
            var shoe = InGameController.Instance!.CurrentLevel!.transform.Find("Shoe1")!;
            // Kinematic, so that gravity does not bring the shoe back into the picture.
            shoe.GetComponent<Rigidbody>()!.isKinematic = true;
            shoe.position = new Vector3(0f, 30f, 0f);
        }
        InGameController.GameStarted += OnStarted;
        try
        {
            Assert.True(run.RunToEnd(60), run.Bot.DescribeActivity?.Invoke());
        }
        finally
        {
            InGameController.GameStarted -= OnStarted;
        }

        Assert.Equal(1, run.Bot.ExitCode);
        Assert.Equal("autoplay: stuck in level 1 at Shoe1 (cut off the screen)", run.Bot.SummaryLine);
        // Tells this ending from the ordinary time limit, which would also give exit code 1.
        Assert.True(Time.timeAsDouble - startedAt < 20, "it waited for the two-minute limit");
    }

    [Fact]
    public void A_held_product_drawn_away_from_the_pointer_ends_the_run_as_stuck()
    {
        using var run = new AutoplayRun(new[] { "1" }, 1);
        void OnStarted()
        {
            // A hand that carries things well to the side of the finger.
            var hand = InGameController.Instance!.CurrentLevel!.GetComponentInChildren<HandBehaviour>()!;
            // The private field is reached by name, so renaming it still compiles and only fails
            // when this test runs.
            typeof(HandBehaviour).GetField("_fingerOffset", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .SetValue(hand, new Vector3(1.5f, 1.2f, 0f));
        }
        InGameController.GameStarted += OnStarted;
        try
        {
            Assert.True(run.RunToEnd(60), run.Bot.DescribeActivity?.Invoke());
        }
        finally
        {
            InGameController.GameStarted -= OnStarted;
        }

        Assert.Equal(1, run.Bot.ExitCode);
        // Either shoe may be the one picked up first, and the distance depends on the projection,
        // so both are left open.
        Assert.Matches(new Regex(@"^autoplay: stuck in level 1 at Shoe\d \(held item drawn \d+ px from the pointer\)$"), run.Bot.SummaryLine);
    }
}
