/*
 * Checks the one-shot timers, which run an action after a given time, after one physics step
 * length or once a condition holds. Without a key the wait begins inside the call itself; with a
 * key it becomes a registered routine that starts a frame later and follows the registry's rules
 * for stopping, refusal and override. The tests set the time scale where it matters, move the
 * headless clock in chosen steps and record what fired and in which frame.
 */
using Snugfit.Engine;
using TalvexCoroutine;

namespace Toolkit.Tests.foundation.routines;

public class OneShotTimerTests
{
    /// <summary>
    /// Real seconds ignore Time.timeScale, game seconds are multiplied by it. At scale 0.5 the
    /// first 1.1 real seconds make only 0.55 game seconds, so nothing has fired yet; the later 5
    /// seconds do complete that wait, which is why the last check allows one firing but not two.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, true)]
    [InlineData(true, 0f, true)]
    [InlineData(false, 1f, true)]
    [InlineData(false, 0f, false)]
    [InlineData(false, 0.5f, false)]
    public void Given_time_counts_real_or_game_seconds(bool ignoreTimeScale, float timeScale, bool firedAfterOneSecond)
    {
        using var host = new HeadlessHost();
        Time.timeScale = timeScale;
        int fired = 0;
        CoroutineController.DoAfterGivenTime(1f, () => fired++, ignoreTimeScale: ignoreTimeScale);
        host.Step(0.9);
        Assert.Equal(0, fired);
        host.Step(0.2);
        Assert.Equal(firedAfterOneSecond ? 1 : 0, fired);
        host.Step(5);
        Assert.True(fired <= 1);
    }

    [Fact]
    public void Unkeyed_wait_starts_inside_the_call_and_keyed_one_frame_later()
    {
        using var host = new HeadlessHost();
        int unkeyedFrame = -1, keyedFrame = -1, extensionFrame = -1;
        CoroutineController.DoAfterGivenTime(0.5f, () => unkeyedFrame = Time.frameCount);
        CoroutineController.DoAfterGivenTime(0.5f, () => keyedFrame = Time.frameCount, key: "later");
        Action viaExtension = () => extensionFrame = Time.frameCount;
        viaExtension.DoAfterGivenTime(0.5f);
        Assert.True(CoroutineController.IsCoroutineRunning("later"));

        // With frames of 0.25 seconds a 0.5-second wait takes two frames. The unkeyed timers start
        // counting in the call and fire in frame 2; the keyed one is first stepped in frame 1 and
        // fires in frame 3.
        host.RunFrames(4, 0.25f);
        Assert.Equal(2, unkeyedFrame);
        Assert.Equal(2, extensionFrame);
        Assert.Equal(3, keyedFrame);
        Assert.False(CoroutineController.IsCoroutineRunning("later"));
    }

    /// <summary>
    /// Of four timers only the last may fire: "a" is stopped, the second start under "b" is refused
    /// because the key is taken, and the override then ends the first holder of "b". Three seconds
    /// cover the 2-second wait and the keyed frame of delay.
    /// </summary>
    [Fact]
    public void Keyed_timer_can_be_stopped_or_replaced()
    {
        using var host = new HeadlessHost();
        var fired = new List<string>();
        CoroutineController.DoAfterGivenTime(1f, () => fired.Add("stopped"), "a");
        CoroutineController.StopCoroutine("a");
        CoroutineController.DoAfterGivenTime(1f, () => fired.Add("replaced"), "b");
        CoroutineController.DoAfterGivenTime(1f, () => fired.Add("refused"), "b");
        CoroutineController.DoAfterGivenTime(2f, () => fired.Add("replacement"), "b", overrideIfExists: true);
        host.Step(3);
        Assert.Equal(new[] { "replacement" }, fired);
    }

    [Theory]
    [InlineData(true, 0f, true)]
    [InlineData(false, 1f, true)]
    [InlineData(false, 0f, false)]
    public void After_fixed_update_waits_one_physics_step_length(bool ignoreTimeScale, float timeScale, bool fires)
    {
        using var host = new HeadlessHost();
        Time.timeScale = timeScale;
        int fired = 0;
        CoroutineController.DoAfterFixedUpdate(() => fired++, ignoreTimeScale: ignoreTimeScale);
        // The length is read at the call; changing it afterwards does not stretch the wait.
        Time.fixedDeltaTime = 1f;
        // The two frames add up to 0.015 and then 0.025 seconds, on either side of the step length
        // read at the call. With game time at scale 0 the sum stays at zero and the action does
        // not run.
        host.Frame(0.015f);
        Assert.Equal(0, fired);
        host.Frame(0.01f);
        Assert.Equal(fires ? 1 : 0, fired);
    }

    /// <summary>
    /// Both refused timers log an error and drop their action, even though the condition is already
    /// true. Under its own key the fixed timer works, and it fires before the holder because a
    /// physics step is much shorter than a second.
    /// </summary>
    [Fact]
    public void Keyed_fixed_and_condition_timers_leave_a_taken_key_alone()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var fired = new List<string>();
        CoroutineController.DoAfterGivenTime(1f, () => fired.Add("holder"), "taken");
        var holder = CoroutineController.Coroutines["taken"];
        CoroutineController.DoAfterFixedUpdate(() => fired.Add("fixed"), "taken");
        CoroutineController.DoAfterCondition(() => true, () => fired.Add("condition"), "taken");
        Assert.Same(holder, CoroutineController.Coroutines["taken"]);
        Assert.Equal(2, log.On(LogChannel.Error).Count(l => l.Contains("ALREADY exists! Key: taken")));

        CoroutineController.DoAfterFixedUpdate(() => fired.Add("fixed own key"), "fixed");
        Assert.True(CoroutineController.IsCoroutineRunning("fixed"));
        host.Step(1.1);
        Assert.Equal(new[] { "fixed own key", "holder" }, fired);
    }

    [Fact]
    public void Condition_timer_runs_once_in_the_frame_the_condition_holds()
    {
        using var host = new HeadlessHost();
        bool open = false;
        var fired = new List<int>();
        CoroutineController.DoAfterCondition(() => open, () => fired.Add(Time.frameCount));
        // Records the negated frame number, so that the keyed and the unkeyed timer can be told
        // apart in one list: both fire in frame 4, the first one after the condition opens.
        CoroutineController.DoAfterCondition(() => open, () => fired.Add(-Time.frameCount), "keyed");
        // A null action is accepted and must not disturb the other two timers.
        CoroutineController.DoAfterCondition(() => open, null);
        host.RunFrames(3);
        Assert.Empty(fired);
        open = true;
        host.RunFrames(3);
        Assert.Equal(new[] { 4, -4 }, fired);
        Assert.False(CoroutineController.IsCoroutineRunning("keyed"));
    }

    /// <summary>
    /// No frame is run here, so the action can only have fired synchronously. Callers of the
    /// unkeyed form must expect their action to run before the call returns.
    /// </summary>
    [Fact]
    public void Condition_already_true_runs_the_unkeyed_action_inside_the_call()
    {
        using var host = new HeadlessHost();
        bool fired = false;
        CoroutineController.DoAfterCondition(() => true, () => fired = true);
        Assert.True(fired);
    }

    [Fact]
    public void Throwing_condition_ends_a_keyed_timer_and_frees_its_key()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        int calls = 0;
        // Returns false for the first two checks and throws on the third, so the fault comes while
        // the timer is already waiting.
        CoroutineController.DoAfterCondition(() => ++calls > 2 ? throw new InvalidOperationException("bad condition") : false, () => { }, "cond");
        host.RunFrames(6);
        Assert.False(CoroutineController.Coroutines.ContainsKey("cond"));
        Assert.Contains(log.On(LogChannel.Error), l => l.Contains("bad condition"));
    }
}
