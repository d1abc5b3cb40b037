/*
 * Drives a ScientificNumberAnimator frame by frame on a headless host and reads the text it
 * writes, either through a callback or into a UI Text. UpdateValue counts from the shown value to
 * a target over a duration in scaled game time. A new update replaces the running one but keeps
 * its completion handler, and the collected handlers run in order when the last update lands or
 * when the animator is disposed. Tests that compare formatted text set the English culture first.
 */
using Snugfit.Engine;
using Snugfit.Engine.UI;
using Zorbel.FloatingPoint;

namespace Game.Tests.Numbers;

public class NumberAnimationTests
{
    /// <summary>
    /// Stands in for a UI text: the animator gets it as its component, and writes through the Write
    /// callback.
    /// </summary>
    private sealed class Label : Component
    {
        public string Text = "";
        public int Writes;

        public void Write(string text)
        {
            Text = text;
            Writes++;
        }
    }

    /// <summary>
    /// The host is created before the scene object and handed back so that the test can dispose it.
    /// </summary>
    private static (HeadlessHost host, Label label) Scene()
    {
        var host = new HeadlessHost();
        var label = new SceneObject("counter").AddComponent<Label>();
        return (host, label);
    }

    /// <summary>
    /// Leaving out the formatter selects the default short form, in which 1.5 with power 3 reads
    /// "1.5k".
    /// </summary>
    private static ScientificNumberAnimator Animator(Label label, float prefix, int power, ScientificFloatFormatter? formatter = null) =>
        new(label, label.Write, new ScientificFloat(prefix, power), formatter);

    [Fact]
    public void The_value_shows_at_once_and_again_when_the_format_changes()
    {
        var (host, label) = Scene();
        using var _ = host;
        using var culture = CultureScope.English();

        var animator = Animator(label, 1.5f, 3);
        Assert.Equal("1.5k", label.Text);

        // Changing the format rewrites the text at once, without an update or a frame.
        animator.SetFormat(v => v.ToString());
        Assert.Equal("1.5E+3", label.Text);
        Assert.Same(animator.Value, animator.GetValue());
    }

    [Fact]
    public void An_update_of_no_time_lands_at_once()
    {
        var (host, label) = Scene();
        using var _ = host;
        using var culture = CultureScope.English();
        var animator = Animator(label, 1f, 3);
        int completed = 0, raised = 0;
        animator.UpdateComplete += () => raised++;

        // With a duration of 0 the value, the callback and the event are all handled inside this
        // call, before any frame runs.
        animator.UpdateValue(new ScientificFloat(7f, 6), 0f, () => completed++);

        Assert.Equal("7m", label.Text);
        Assert.Equal(1, completed);
        Assert.Equal(1, raised);
        // Later frames must not run the handlers again.
        host.RunFrames(5);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Steps of 0.3 and 0.07 do not divide one second evenly, so the last frame overshoots and the
    /// value has to be set to the target.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.07f)]
    public void An_update_ends_exactly_on_its_target_whatever_the_frame_times(float frame)
    {
        var (host, label) = Scene();
        using var _ = host;
        using var culture = CultureScope.English();
        var animator = Animator(label, 1f, 3);
        var target = new ScientificFloat(2f, 3);
        int completed = 0;

        animator.UpdateValue(target, 1f, () => completed++);
        // Starting an update leaves the text alone until the first frame.
        Assert.Equal("1k", label.Text);

        host.Step(0.5, frame);
        Assert.Equal(0, completed);
        double halfway = (double)animator.Value;
        // The count runs at 1000 per second, so one frame either way is allowed: with 0.1 s frames
        // the value lies between 1399 and 1601.
        Assert.InRange(halfway, 1000 + 500 - frame * 1000 - 1, 1000 + 500 + frame * 1000 + 1);

        // The additional frame carries the total past one second even when the steps do not add up
        // to it.
        host.Step(0.5 + frame, frame);
        Assert.Equal(1, completed);
        Assert.Equal("2k", label.Text);
        // The shown value takes the target's digits; the target itself is not shared.
        NumberAssert.Equal(2f, 3, animator.Value, tolerance: 0f);
        Assert.NotSame(target, animator.Value);
    }

    [Fact]
    public void The_text_counts_up_every_frame()
    {
        var (host, label) = Scene();
        using var _ = host;
        var animator = Animator(label, 0f, 0, v => ((double)v).ToString("0"));
        var seen = new List<double>();

        // The target is 6 × 10 = 60, so ten frames of 0.1 s add 6 each. An update without a
        // completion handler is allowed.
        animator.UpdateValue(new ScientificFloat(6f, 1), 1f, null);
        for (int i = 0; i < 10; i++)
        {
            host.Frame(0.1f);
            seen.Add(double.Parse(label.Text));
        }

        Assert.Equal(new double[] { 6, 12, 18, 24, 30, 36, 42, 48, 54, 60 }, seen);
    }

    [Fact]
    public void Overlapping_updates_continue_from_the_shown_value_and_complete_together()
    {
        var (host, label) = Scene();
        using var _ = host;
        using var culture = CultureScope.English();
        var animator = Animator(label, 1f, 3);
        var calls = new List<string>();

        animator.UpdateValue(new ScientificFloat(2f, 3), 1f, () => calls.Add("A"));
        host.Step(0.5, 0.1f);
        double shown = (double)animator.Value;
        Assert.InRange(shown, 1490, 1510);

        // The second update starts near 1500 with 3500 to go, so its first tenth adds about 350.
        // Starting again from 1000 would give 1400 and fail.
        animator.UpdateValue(new ScientificFloat(5f, 3), 1f, () => calls.Add("B"));
        host.Frame(0.1f);
        // A tenth of the new difference on top of what was shown, no jump back to the old start.
        Assert.InRange((double)animator.Value, shown + 340, shown + 360);

        host.Step(0.7, 0.1f);
        // By now the first update's own second is over, yet its handler still waits for the update
        // that replaced it.
        Assert.Empty(calls);

        host.Step(0.3, 0.1f);
        Assert.Equal(new[] { "A", "B" }, calls);
        Assert.Equal("5k", label.Text);

        // A further second shows that neither handler runs twice.
        host.Step(1, 0.1f);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Dispose_runs_the_pending_handlers_without_finishing_the_update()
    {
        var (host, label) = Scene();
        using var _ = host;
        using var culture = CultureScope.English();
        var animator = Animator(label, 1f, 3);
        var calls = new List<string>();
        animator.UpdateValue(new ScientificFloat(2f, 3), 1f, () => calls.Add("A"));
        host.Step(0.2, 0.1f);
        animator.UpdateValue(new ScientificFloat(3f, 3), 1f, () => calls.Add("B"));
        host.Step(0.2, 0.1f);

        // The handlers run inside Dispose, in the order their updates were started, while the
        // number stays where it was on its way to 3k.
        animator.Dispose();

        Assert.Equal(new[] { "A", "B" }, calls);
        var text = label.Text;
        Assert.NotEqual("3k", text);
        // Nothing may write to the text after disposal, even once the update's time would have
        // passed.
        host.Step(2, 0.1f);
        Assert.Equal(text, label.Text);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_completion_handler_can_start_the_next_update()
    {
        var (host, label) = Scene();
        using var _ = host;
        using var culture = CultureScope.English();
        var animator = Animator(label, 1f, 3);
        var calls = new List<string>();

        // The handler starts a new update while the first is completing, so the animator must not
        // clear or overwrite the new one when it finishes its own cleanup.
        animator.UpdateValue(new ScientificFloat(2f, 3), 0.5f, () =>
        {
            calls.Add("first");
            animator.UpdateValue(new ScientificFloat(4f, 3), 1f, () => calls.Add("second"));
        });
        host.Step(0.6, 0.1f);
        Assert.Equal(new[] { "first" }, calls);

        // The chained update is the running one: a new update stops it rather than racing it.
        animator.UpdateValue(new ScientificFloat(9f, 0), 0f, () => calls.Add("third"));
        Assert.Equal(new[] { "first", "second", "third" }, calls);
        // If the chained update were still running, it would replace the 9 with 4k during these
        // two seconds.
        host.Step(2, 0.1f);
        Assert.Equal("9", label.Text);
    }

    [Fact]
    public void Deactivating_the_text_stops_the_update_in_place()
    {
        var (host, label) = Scene();
        using var _ = host;
        using var culture = CultureScope.English();
        var animator = Animator(label, 1f, 3);
        int completed = 0;
        animator.UpdateValue(new ScientificFloat(2f, 3), 1f, () => completed++);
        host.Step(0.3, 0.1f);

        // Deactivation halts the count without completing it. The handler stays pending until
        // Dispose runs it, so an owner waiting for it has to dispose the animator.
        label.gameObject.SetActive(false);
        var text = label.Text;
        host.Step(2, 0.1f);

        Assert.Equal(text, label.Text);
        Assert.Equal(0, completed);
        animator.Dispose();
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Updates_follow_scaled_game_time()
    {
        var (host, label) = Scene();
        using var _ = host;
        using var culture = CultureScope.English();
        var animator = Animator(label, 1f, 3);
        int completed = 0;
        // At half speed the update of one second needs two real ones: 1.5 s of steps give 0.75 s
        // of game time, and the further 0.6 s bring it to 1.05 s.
        Time.timeScale = 0.5f;

        animator.UpdateValue(new ScientificFloat(2f, 3), 1f, () => completed++);
        host.Step(1.5, 0.1f);
        Assert.Equal(0, completed);
        host.Step(0.6, 0.1f);
        Assert.Equal(1, completed);
        Assert.Equal("2k", label.Text);
    }

    [Fact]
    public void A_ui_text_shows_overlapping_updates_and_lands_on_the_last_target()
    {
        using var host = new HeadlessHost();
        using var culture = CultureScope.English();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var text = SceneObject.CreateUI("Coins", canvas.transform).AddComponent<Text>();
        // Given a Text, the animator needs no write callback and sets the text itself.
        var animator = new ScientificNumberAnimator(text, new ScientificFloat(1f, 3));
        Assert.Equal("1k", text.text);
        var calls = new List<string>();

        animator.UpdateValue(new ScientificFloat(2f, 6), 1f, () => calls.Add("A"));
        host.Step(0.4, 0.1f);
        var first = (double)animator.Value;
        // Four tenths of the way from 1 thousand to 2 million is about 0.8 million; the range
        // leaves a frame or so on either side.
        Assert.InRange(first, 0.6e6, 1.0e6);
        Assert.Equal(animator.Value.Beautify(2), text.text);
        animator.UpdateValue(new ScientificFloat(3f, 6), 0.5f, () => calls.Add("B"));
        host.Step(0.2, 0.1f);
        // Two fifths of the way from the value shown, not from the first update's start.
        Assert.InRange((double)animator.Value, first + 0.3 * (3e6 - first), first + 0.5 * (3e6 - first));
        Assert.Equal(animator.Value.Beautify(2), text.text);
        Assert.Empty(calls);

        // Together with the 0.2 s before, this passes the second update's 0.5 s, and both handlers
        // run then.
        host.Step(0.4, 0.1f);
        Assert.Equal("3m", text.text);
        Assert.Equal(new[] { "A", "B" }, calls);

        // A text that is switched off stops counting where it is, like any routine host.
        animator.UpdateValue(new ScientificFloat(9f, 9), 1f, null);
        // One frame gets the count under way, so that switching off catches it in the middle.
        host.Frame(0.1f);
        text.gameObject.SetActive(false);
        var shown = text.text;
        host.Step(2, 0.1f);
        Assert.Equal(shown, text.text);
    }
}
