/*
 * Drives coroutines and delayed calls through a headless host and checks in which frame, and at
 * which point of it, they resume. Each test gets its own host and a Runner component, whose frame
 * hooks write to a list that some routine bodies write to as well, so the list shows how the two
 * interleave. StartCoroutine runs a body up to its first yield at once; after that the body moves
 * on only as the host advances frames. The later tests cover how routines and delayed calls end
 * with their owner.
 */
using System.Collections;
using Snugfit.Engine;

namespace Engine.Tests.Routines;

/// <summary>What each kind of yield waits for, on the virtual clock.</summary>
public sealed class RoutineWaitTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly Runner _runner;

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the SceneObject is
    /// made.
    /// </summary>
    public RoutineWaitTests()
    {
        _runner = new SceneObject("runner").AddComponent<Runner>();
        _runner.log = _log;
    }

    public void Dispose() => _host.Dispose();

    public class Runner : Component
    {
        /// <summary>
        /// Stays null for the Runners made inside single tests, whose hooks then write nothing and
        /// leave the expected sequences alone.
        /// </summary>
        public List<string>? log;
        protected internal override void FixedUpdate() => log?.Add("FixedUpdate");
        protected internal override void Update() => log?.Add("Update");
        protected internal override void LateUpdate() => log?.Add("LateUpdate");
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_time_waits_do_not()
    {
        bool scaled = false, real = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(1f); scaled = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); real = true; }
        _runner.StartCoroutine(Scaled());
        _runner.StartCoroutine(Real());

        // At scale 0 only the real-time wait advances: 0.99 s is too short and 1.01 s is enough,
        // while 5 s more leave the scaled wait where it was.
        Time.timeScale = 0f;
        _host.Step(0.99);
        Assert.False(real);
        _host.Step(0.02);
        Assert.True(real);
        _host.Step(5);
        Assert.False(scaled);

        // At half speed 1.98 s count as 0.99 s of scaled time, and the next 0.04 s bring that to
        // 1.01 s, just past the wait.
        Time.timeScale = 0.5f;
        _host.Step(1.98);
        Assert.False(scaled);
        _host.Step(0.04);
        Assert.True(scaled);
    }

    [Fact]
    public void A_fixed_update_wait_resumes_right_after_the_next_fixed_step()
    {
        IEnumerator Body()
        {
            yield return new WaitForFixedUpdate();
            _log.Add("resumed");
        }
        // Leaves 0.01 s towards the next fixed step without reaching it; clearing the log then
        // drops this frame's own hooks.
        _host.Frame(0.01f);
        _log.Clear();
        _runner.StartCoroutine(Body());
        _host.Frame(0.015f); // 0.025 accumulated: one fixed step
        Assert.Equal(new[] { "FixedUpdate", "resumed", "Update", "LateUpdate" }, _log);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_late_update_of_the_same_frame()
    {
        bool started = false;
        IEnumerator Body()
        {
            _log.Add("started");
            yield return WaitForEndOfFrame.Instance;
            _log.Add("end of frame");
            yield return null;
            _log.Add("next frame");
        }
        // Short frames: no fixed step gets in the way.
        _host.Frame(0.001f);
        _log.Clear();
        // Started from Update, as game code does.
        var starter = new SceneObject("starter").AddComponent<Starter>();
        // The flag keeps the second frame from starting another routine. The body logs "started"
        // inside the StartCoroutine call, and its plain null yield resumes after the next frame's
        // Update but before LateUpdate.
        starter.begin = () => { if (!started) { started = true; _runner.StartCoroutine(Body()); } };
        _host.Frame(0.001f);
        _host.Frame(0.001f);
        Assert.Equal(new[] { "Update", "started", "LateUpdate", "end of frame", "Update", "next frame", "LateUpdate" }, _log);
    }

    public class Starter : Component
    {
        public Action? begin;
        protected internal override void Update() => begin?.Invoke();
    }

    [Fact]
    public void Wait_until_resumes_in_the_frame_the_condition_holds()
    {
        bool open = false;
        int resumedFrame = -1;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => open);
            resumedFrame = Time.frameCount;
        }
        _runner.StartCoroutine(Body());
        _host.RunFrames(3);
        Assert.Equal(-1, resumedFrame);
        // Changed between frames, so the very next frame must see it; a routine resuming one frame
        // late would fail the frame count check.
        open = true;
        _host.Frame();
        Assert.Equal(Time.frameCount, resumedFrame);
    }

    [Fact]
    public void Nested_enumerators_and_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        var steps = new List<string>();
        IEnumerator Inner(string tag)
        {
            steps.Add(tag + " begin");
            yield return null;
            steps.Add(tag + " end");
        }
        // Waits first on a bare enumerator and then on a separately started routine; both must
        // hold this body back until their last statement has run.
        IEnumerator Outer()
        {
            yield return Inner("nested");
            steps.Add("after nested");
            yield return _runner.StartCoroutine(Inner("routine"));
            steps.Add("after routine");
        }
        _runner.StartCoroutine(Outer());
        _host.RunFrames(5);
        Assert.Equal(new[] { "nested begin", "nested end", "after nested", "routine begin", "routine end", "after routine" }, steps);
    }

    [Fact]
    public void A_routine_stops_for_good_when_its_object_is_deactivated()
    {
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var routine = _runner.StartCoroutine(Body());
        _host.RunFrames(3);
        // One tick comes from StartCoroutine itself and one from each of the three frames.
        Assert.Equal(4, ticks);

        _runner.gameObject.SetActive(false);
        // The routine ends inside SetActive, before another frame runs, so switching the object on
        // again later finds nothing to resume.
        Assert.False(routine.IsRunning);
        _host.RunFrames(2);
        _runner.gameObject.SetActive(true);
        _host.RunFrames(2);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void A_routine_stops_with_its_destroyed_object_and_with_stop()
    {
        int a = 0, b = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var other = new SceneObject("other").AddComponent<Runner>();
        other.StartCoroutine(Count(() => a++));
        var stopped = _runner.StartCoroutine(Count(() => b++));
        _host.Frame();
        Component.Destroy(other.gameObject);
        // Takes effect at once, so b stays at 2: one tick from the start and one from the frame.
        // The other routine gets a third tick because Destroy is deferred.
        _runner.StopCoroutine(stopped);
        _host.RunFrames(3);
        // The destroyed object's routine still runs in the frame of the destroy, which ends it.
        Assert.Equal(3, a);
        Assert.Equal(2, b);
    }

    [Fact]
    public void A_delayed_call_comes_in_the_frame_a_routine_with_the_same_wait_resumes_and_gets_its_own_state()
    {
        var got = new List<string>();
        int routineFrame = -1, realRoutineFrame = -1;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); routineFrame = Time.frameCount; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.3f); realRoutineFrame = Time.frameCount; }
        Action<object?> note = s => got.Add($"{s}@{Time.frameCount}");
        _runner.StartCoroutine(Scaled());
        _runner.CallAfter(0.5f, note, "scaled");
        _runner.StartCoroutine(Real());
        _runner.CallAfter(0.3f, note, "real", realTime: true);
        // Set after the waits were queued, yet it still slows them: 0.5 s of scaled time now takes
        // 1 s of real time, so the real-time call at 0.3 s comes first although it was queued
        // last.
        Time.timeScale = 0.5f;
        _host.RunFrames(90);
        Assert.Equal(new[] { $"real@{realRoutineFrame}", $"scaled@{routineFrame}" }, got);

        // The pooled parts carry nothing over: a second round calls with the new state only.
        got.Clear();
        // The time scale is still 0.5 here, so this call needs 0.2 s of real time.
        _runner.CallAfter(0.1f, note, "again");
        _host.RunFrames(30);
        Assert.Single(got);
        Assert.StartsWith("again@", got[0]);
    }

    [Fact]
    public void A_delayed_call_is_dropped_with_its_owner_and_the_pool_then_serves_other_owners()
    {
        var got = new List<object?>();
        Action<object?> note = got.Add;
        var other = new SceneObject("other").AddComponent<Runner>();
        other.CallAfter(0.2f, note, "destroyed owner");
        _runner.CallAfter(0.2f, note, "stopped");
        // Cancels the pending CallAfter too, not just routines started with StartCoroutine.
        _runner.StopAllCoroutines();
        Component.Destroy(other.gameObject);
        _host.RunFrames(30);
        Assert.Empty(got);

        // The list must end up with this one entry: neither dropped call may fire late or pass its
        // state on to the new one.
        _runner.CallAfter(0.1f, note, "kept");
        _host.RunFrames(30);
        Assert.Equal(new object?[] { "kept" }, got);
    }
}
