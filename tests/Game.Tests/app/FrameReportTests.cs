/*
 * Checks which frames count towards the frame report's figures. The longest frame and the count
 * over budget start at a chosen frame and skip frames left out, while the mean and the 99th
 * percentile take them all. Most tests feed fixed times through Add; the others bracket frames
 * with BeginFrame and EndFrame, the last around the running game loop.
 */
using Game.Scripts.Models;
using Game.Tests.flow;
using Snugfit;
using Snugfit.Engine.RaylibHost;
using TalvexNavigation;

namespace Game.Tests.App;

public class FrameReportTests
{
    [Fact]
    public void Longest_frame_and_frames_over_budget_count_from_the_chosen_frame_on_while_mean_and_p99_take_every_frame()
    {
        var stats = new FrameStatistics(16) { BudgetMilliseconds = 1000.0 / 60.0 };
        foreach (var ms in new[] { 90.0, 40.0, 5.0 }) stats.Add(ms);
        stats.CountBudgetFromNextFrame();
        foreach (var ms in new[] { 8.0, 16.6, 16.7, 30.0, 10.1 }) stats.Add(ms);
        stats.CountBudgetFromNextFrame(); // a second call keeps the first start

        // Frames 0 to 2 came before the start, so 90 and 40 count for neither the maximum nor the
        // excess. Of the rest, 16.7 and 30 exceed 16.667 while 16.6 does not. The mean is 216.4 /
        // 8 = 27.05.
        Assert.Equal(3, stats.BudgetFromFrame);
        Assert.Equal(30.0, stats.MaxMilliseconds);
        Assert.Equal(2, stats.FramesOverBudget);
        Assert.Equal(90.0, stats.Percentile99Milliseconds);
        Assert.Matches(@"^frames: 8, mean 27\.050 ms, p99 90\.000 ms, alloc \d+ B/frame, max 30\.000 ms, over 2$", stats.FormatReport());
    }

    [Fact]
    public void A_frame_given_to_a_measurement_of_the_run_is_left_out_of_the_longest_frame_and_the_count_over()
    {
        var stats = new FrameStatistics(16) { BudgetMilliseconds = 1000.0 / 60.0 };
        stats.Add(5.0);
        // Applies to the frame added next, the 80, and not to the 5 already recorded. The mean
        // still includes it: 105 / 3 = 35.
        stats.LeaveOutCurrentFrame();
        stats.Add(80.0);
        stats.Add(20.0);

        Assert.Equal(20.0, stats.MaxMilliseconds);
        Assert.Equal(1, stats.FramesOverBudget);
        Assert.Equal(35.0, stats.MeanMilliseconds, 6);
    }

    [Theory]
    [InlineData(1000.0 / 60.0, 2)]
    [InlineData(1000.0 / 30.0, 1)]
    public void The_budget_is_one_frame_at_the_target_rate(double budget, int over)
    {
        var stats = new FrameStatistics { BudgetMilliseconds = budget };
        foreach (var ms in new[] { 12.0, 20.0, 40.0 }) stats.Add(ms);

        Assert.Equal(0, stats.BudgetFromFrame);
        Assert.Equal(over, stats.FramesOverBudget);
        Assert.Equal(40.0, stats.MaxMilliseconds);
    }

    [Fact]
    public void A_start_asked_for_inside_a_frame_leaves_that_frame_out()
    {
        var stats = new FrameStatistics();
        stats.BeginFrame();
        stats.EndFrame();
        stats.BeginFrame();
        stats.CountBudgetFromNextFrame();
        stats.EndFrame();
        stats.BeginFrame();
        stats.EndFrame();

        // Frame 1 was open when the start was asked for, so counting begins with frame 2.
        Assert.Equal(2, stats.BudgetFromFrame);
        Assert.Equal(3, stats.Frames);
    }

    [Fact]
    public void The_game_counts_from_the_first_frame_after_the_loading_panel_hides()
    {
        using var loop = new LoopFixture(new Dictionary<string, string> { ["A"] = LoopFixture.TimedLevel("A", 5f) }, new[] { "A" });
        var stats = new FrameStatistics();
        FrameBudgetStart.Attach(stats);

        int firstFrameWithoutLoadingPanel = -1;
        for (int frame = 0; frame < 600 && firstFrameWithoutLoadingPanel < 0; frame++)
        {
            // Looked at before the frame runs: if the panel went away during frame k - 1, this
            // records k, the first frame wholly without it. Frame 0 is skipped because no frame
            // has run yet to bring the panel up.
            if (!Nav.Panel!.CompareActiveContentType(GameContentTypes.LoadingPanel) && frame > 0) firstFrameWithoutLoadingPanel = frame;
            stats.BeginFrame();
            loop.Host.Frame(1f / 60f);
            stats.EndFrame();
        }

        Assert.True(firstFrameWithoutLoadingPanel > 1, "the loading panel never hid");
        Assert.Equal(firstFrameWithoutLoadingPanel, stats.BudgetFromFrame);
    }
}
