/*
 * Exercises the keyed side of the coroutine controller: how a key is derived, and how a routine is
 * registered, refused, overridden, stopped, faulted and reused. Each test creates a HeadlessHost,
 * starts routines through the static CoroutineController, then moves time by hand with Frame,
 * RunFrames or Step, so nothing advances between those calls. The central distinction is between
 * leaving the registry, which a stop by key does at once, and the routine's own onFinished
 * callback, which waits until the routine would next have stepped. Handlers put on the
 * controller's static events are removed in a finally block, since they would otherwise outlive
 * the test.
 */
using System.Collections;
using Snugfit.Engine;
using TalvexCoroutine;

namespace Toolkit.Tests.foundation.routines;

public class KeyedRoutineRegistryTests
{
    /// <summary>
    /// Starts at zero for each test, because xUnit builds a new instance of the class per test.
    /// </summary>
    private int _steps;

    /// <summary>
    /// Counts before it yields, so Counting(2) raises _steps on its first two steps and runs out
    /// only on the third. Tests that wait for its end need one frame more than the argument.
    /// </summary>
    private IEnumerator Counting(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _steps++;
            yield return null;
        }
    }

    /// <summary>
    /// The wait object is built inside the body, so its time begins at the routine's first step and
    /// not when this method is called.
    /// </summary>
    private static IEnumerator WaitReal(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }

    private static string KeyOf(IEnumerator? routine) => CoroutineController.GenerateKey(routine);

    /// <summary>
    /// The key depends on which method made the routine and not on its arguments, so Counting(1)
    /// and Counting(99) collide unless the caller supplies a key. A null routine and a class nested
    /// in no other both get the same fallback key.
    /// </summary>
    [Fact]
    public void Generated_key_names_the_declaring_class_and_the_routine_method()
    {
        using var host = new HeadlessHost();
        var a = KeyOf(Counting(1));
        Assert.StartsWith(nameof(KeyedRoutineRegistryTests) + "<" + nameof(Counting) + ">", a);
        Assert.Equal(a, KeyOf(Counting(99)));
        Assert.NotEqual(a, KeyOf(WaitReal(1)));
        Assert.Equal("", KeyOf(null));
        Assert.Equal("", KeyOf(new FreeStandingRoutine()));
    }

    [Fact]
    public void Keyed_start_registers_at_once_and_steps_the_routine_from_the_next_frame()
    {
        using var host = new HeadlessHost();
        var started = new List<string>();
        bool runningWhenAnnounced = false;
        // Asks the registry from inside the event, which proves that the key is already registered
        // when CoroutineStarted is raised.
        Action<TalCoroutine> onStarted = c => { started.Add(c.Key); runningWhenAnnounced = CoroutineController.IsCoroutineRunning(c.Key); };
        CoroutineController.CoroutineStarted += onStarted;
        try
        {
            var routine = Counting(3);
            var key = KeyOf(routine);
            CoroutineController.StartCoroutine(routine);

            Assert.True(CoroutineController.IsCoroutineRunning(key));
            // A fresh, never started Counting routine answers true, since the lookup goes by
            // derived key and not by instance.
            Assert.True(CoroutineController.IsCoroutineRunning(Counting(0)));
            Assert.Equal(new[] { key }, started);
            Assert.True(runningWhenAnnounced);
            // The start has registered the routine but not stepped it; the first increment comes
            // with the next frame.
            Assert.Equal(0, _steps);
            host.Frame();
            Assert.Equal(1, _steps);
            Assert.Equal(new[] { key }, CoroutineWorker.Instance.ActiveCoroutines);
        }
        finally
        {
            CoroutineController.CoroutineStarted -= onStarted;
        }
    }

    [Fact]
    public void Routine_that_runs_out_leaves_the_registry_in_the_step_it_ends()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        Action<TalCoroutine, bool> onFinished = (c, stopped) => order.Add($"registry:{stopped}");
        CoroutineController.CoroutineFinished += onFinished;
        try
        {
            CoroutineController.StartCoroutine(Counting(2), "count", onFinished: stopped => order.Add($"callback:{stopped}"));
            // Two frames use up both yields, yet the routine still counts as running, because only
            // the third step finds that the loop is over.
            host.RunFrames(2);
            Assert.True(CoroutineController.IsCoroutineRunning("count"));
            host.Frame();
            Assert.False(CoroutineController.IsCoroutineRunning("count"));
            Assert.False(CoroutineController.Coroutines.ContainsKey("count"));
            // On a natural end the routine's own callback comes before the controller's event, and
            // both report false for "stopped". Stopping by key reverses that order.
            Assert.Equal(new[] { "callback:False", "registry:False" }, order);
            Assert.Empty(CoroutineWorker.Instance.ActiveCoroutines);
        }
        finally
        {
            CoroutineController.CoroutineFinished -= onFinished;
        }
    }

    [Fact]
    public void Second_start_under_a_taken_key_is_refused_and_the_first_runs_on()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var first = Counting(5);
        var key = KeyOf(first);
        bool secondFinished = false;
        CoroutineController.StartCoroutine(first);
        var original = CoroutineController.Coroutines[key];

        // The extension form derives the same key as the running routine. The refusal is logged
        // rather than thrown, and the refused routine's onFinished is never called.
        Counting(5).StartCoroutine(onFinished: _ => secondFinished = true);

        Assert.Same(original, CoroutineController.Coroutines[key]);
        Assert.Equal(new[] { $"[CoroutineController] : Coroutine ALREADY exists! Key: {key}\nHint: You can override it or if you want multiple instances then give this coroutine a key!" },
            log.On(LogChannel.Error));
        host.RunFrames(10);
        // Ten frames are more than Counting(5) needs, so a total of 5 shows that only the first
        // routine ran; two of them would have reached 10.
        Assert.Equal(5, _steps);
        Assert.False(secondFinished);
    }

    [Fact]
    public void Override_stops_the_holder_at_once_and_its_late_end_leaves_the_successor_registered()
    {
        using var host = new HeadlessHost();
        var events = new List<string>();
        Action<TalCoroutine, bool> onFinished = (c, stopped) => events.Add($"registry:{stopped}");
        CoroutineController.CoroutineFinished += onFinished;
        try
        {
            CoroutineController.StartCoroutine(WaitReal(1f), "k", onFinished: s => events.Add($"first:{s}"));
            // Steps the first routine into its one-second wait, so that the override meets a
            // routine that cannot end straight away.
            host.Frame();
            CoroutineController.StartCoroutine(Counting(1000), "k", overrideIfExists: true, onFinished: s => events.Add($"second:{s}"));
            var successor = CoroutineController.Coroutines["k"];
            // Overriding raises the controller's event for the old holder immediately, while the
            // holder's own callback stays pending until its wait ends.
            Assert.Equal(new[] { "registry:True" }, events);

            // Passes the end of the old wait. The late callback must neither raise a second
            // registry event nor remove "k", which by now belongs to the successor; Counting(1000)
            // is long enough to be still running.
            host.Step(1.5);
            Assert.Equal(new[] { "registry:True", "first:True" }, events);
            Assert.Same(successor, CoroutineController.Coroutines["k"]);
            Assert.True(CoroutineController.IsCoroutineRunning("k"));
        }
        finally
        {
            CoroutineController.CoroutineFinished -= onFinished;
        }
    }

    [Fact]
    public void Stopping_a_waiting_routine_unregisters_now_and_calls_back_when_its_wait_is_over()
    {
        using var host = new HeadlessHost();
        var events = new List<string>();
        Action<TalCoroutine, bool> onFinished = (c, stopped) => events.Add($"registry:{stopped}");
        CoroutineController.CoroutineFinished += onFinished;
        try
        {
            CoroutineController.StartCoroutine(WaitReal(10f), "wait", onFinished: s => events.Add($"callback:{s}"));
            host.Frame();
            CoroutineController.StopCoroutine("wait");
            Assert.Equal(new[] { "registry:True" }, events);
            Assert.False(CoroutineController.IsCoroutineRunning("wait"));

            // 9.5 seconds leave the 10-second wait unfinished, so the callback is still due; the
            // further second takes the total past 10 and releases it.
            host.Step(9.5);
            Assert.Equal(new[] { "registry:True" }, events);
            host.Step(1);
            Assert.Equal(new[] { "registry:True", "callback:True" }, events);
        }
        finally
        {
            CoroutineController.CoroutineFinished -= onFinished;
        }
    }

    [Fact]
    public void Stopping_an_unknown_key_only_logs()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        CoroutineController.StopCoroutine("nobody");
        // Without a key argument the extension derives one from the routine it is called on, which
        // is why the second message names Counting's generated key.
        Counting(1).StopCoroutine();
        Assert.Equal(new[] { "[CoroutineController] : Coroutine does NOT exist! Key: nobody", "[CoroutineController] : Coroutine does NOT exist! Key: " + KeyOf(Counting(1)) },
            log.On(LogChannel.Error));
    }

    /// <summary>
    /// The explicit key wins over the receiver: "target" stops, while the WaitReal routine
    /// registered under its generated key runs on, although the call was made on another WaitReal.
    /// </summary>
    [Fact]
    public void Stop_with_a_key_ignores_the_routine_it_is_called_on()
    {
        using var host = new HeadlessHost();
        CoroutineController.StartCoroutine(Counting(100), "target");
        CoroutineController.StartCoroutine(WaitReal(100));
        WaitReal(1).StopCoroutine("target");
        Assert.False(CoroutineController.IsCoroutineRunning("target"));
        Assert.True(CoroutineController.IsCoroutineRunning(WaitReal(0)));
    }

    [Fact]
    public void Empty_key_is_shared_by_routines_that_cannot_be_named()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        CoroutineController.StartCoroutine(new FreeStandingRoutine());
        Assert.True(CoroutineController.IsCoroutineRunning(""));
        // A null routine falls back to the same key, which the free-standing routine still holds,
        // so this start is refused with the single error asserted next.
        CoroutineController.StartCoroutine(null);
        Assert.Single(log.On(LogChannel.Error));
        CoroutineController.StopCoroutine("");
        // With the key free again a null routine is accepted. It has nothing to step and ends by
        // itself, so it reports false; the log's own list serves here as the record.
        CoroutineController.StartCoroutine(null, onFinished: s => log.Lines.Add((LogChannel.Log, $"null ended {s}")));
        host.RunFrames(2);
        Assert.False(CoroutineController.IsCoroutineRunning(""));
        Assert.Contains((LogChannel.Log, "null ended False"), log.Lines);
    }

    /// <summary>
    /// Stop is called on the coroutine object and bypasses the controller. The key reads as not
    /// running at once, but removal from Coroutines is only checked after frames have passed, when
    /// the end is also reported as stopped and the key can be taken again.
    /// </summary>
    [Fact]
    public void Routine_stopped_on_itself_still_leaves_the_registry()
    {
        using var host = new HeadlessHost();
        bool? reported = null;
        Action<TalCoroutine, bool> onFinished = (c, stopped) => reported = stopped;
        CoroutineController.CoroutineFinished += onFinished;
        try
        {
            CoroutineController.StartCoroutine(Counting(100), "self");
            CoroutineController.Coroutines["self"].Stop();
            Assert.False(CoroutineController.IsCoroutineRunning("self"));
            host.RunFrames(2);
            Assert.False(CoroutineController.Coroutines.ContainsKey("self"));
            Assert.True(reported);
            CoroutineController.StartCoroutine(Counting(1), "self");
            Assert.True(CoroutineController.IsCoroutineRunning("self"));
        }
        finally
        {
            CoroutineController.CoroutineFinished -= onFinished;
        }
    }

    /// <summary>
    /// Yields once before throwing, so the fault arises in a later frame's step and not during the
    /// start.
    /// </summary>
    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("routine fault");
    }

    private static IEnumerator Outer(List<string> trace)
    {
        trace.Add("outer");
        yield return Inner(trace);
        trace.Add("outer again");
    }

    /// <summary>
    /// Has no end of its own, so only a stop can finish it, and "outer again" would appear in the
    /// trace only if Outer were wrongly resumed.
    /// </summary>
    private static IEnumerator Inner(List<string> trace)
    {
        for (int i = 0; ; i++)
        {
            trace.Add("inner " + i);
            yield return null;
        }
    }

    [Fact]
    public void Faulting_routine_is_reported_and_frees_its_key()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        bool? callback = null;
        CoroutineController.StartCoroutine(Throwing(), "faulty", onFinished: s => callback = s);
        host.RunFrames(3);
        Assert.False(CoroutineController.Coroutines.ContainsKey("faulty"));
        // A fault counts as an end that was not a stop. The nullable overload also fails on null,
        // so this proves that the callback ran.
        Assert.False(callback);
        Assert.Contains(log.On(LogChannel.Error), l => l.Contains("routine fault"));
    }

    [Fact]
    public void Stop_takes_effect_inside_a_nested_routine()
    {
        using var host = new HeadlessHost();
        var trace = new List<string>();
        bool? callback = null;
        CoroutineController.StartCoroutine(Outer(trace), "nested", onFinished: s => callback = s);
        host.RunFrames(2);
        // The nested routine takes its first step in the same frame as its parent, so two frames
        // give "outer" and "inner 0", then "inner 1".
        Assert.Equal(new[] { "outer", "inner 0", "inner 1" }, trace);
        CoroutineController.StopCoroutine("nested");
        host.RunFrames(3);
        Assert.Equal(new[] { "outer", "inner 0", "inner 1" }, trace);
        Assert.True(callback);
    }

    [Fact]
    public void Waits_yielded_by_the_routine_apply_to_it()
    {
        using var host = new HeadlessHost();
        bool done = false;
        CoroutineController.StartCoroutine(WaitReal(2f), onFinished: _ => done = true);
        // The wait begins at the routine's first step, in a frame after the start, so 2.0 seconds
        // from the start are not quite enough and the extra 0.05 completes it.
        host.Step(2.0);
        Assert.False(done);
        host.Step(0.05);
        Assert.True(done);
    }

    /// <summary>
    /// One TalCoroutine object can be started repeatedly, but only after its previous end has been
    /// reported. CanStart tells whether that has happened, and StartReused throws when it has not.
    /// </summary>
    [Fact]
    public void A_routine_made_once_runs_again_after_each_end_and_refuses_a_start_before_its_stop_is_reported()
    {
        using var host = new HeadlessHost();
        bool waiting = true;
        var ends = new List<bool>();
        var routine = new TalCoroutine("again", new FramesWhile(() => waiting), stopped => ends.Add(stopped));

        for (int run = 0; run < 2; run++)
        {
            waiting = true;
            CoroutineController.StartReused(routine);
            Assert.True(CoroutineController.IsCoroutineRunning("again"));
            host.RunFrames(3);
            Assert.True(CoroutineController.IsCoroutineRunning("again"));
            waiting = false;
            host.Frame();
            Assert.False(CoroutineController.IsCoroutineRunning("again"));
            Assert.Equal(run + 1, ends.Count);
            Assert.False(ends[^1]);
        }

        // Stopped: it leaves the registry at once but reports its end only when it would have stepped.
        waiting = true;
        CoroutineController.StartReused(routine);
        host.Frame();
        CoroutineController.StopCoroutine("again");
        Assert.False(routine.CanStart);
        Assert.Throws<InvalidOperationException>(() => CoroutineController.StartReused(routine));
        host.Frame();
        Assert.True(routine.CanStart);
        Assert.True(ends[^1]);
        CoroutineController.StartReused(routine);
        Assert.True(CoroutineController.IsCoroutineRunning("again"));
        // Stopped before any frame has stepped it, this last run still reports its end as stopped
        // in the next frame, which adds the fourth entry to ends.
        CoroutineController.StopCoroutine("again");
        host.Frame();
        Assert.Equal(new[] { false, false, true, true }, ends);
    }
}

/// <summary>A hand-written routine that is not nested in any class, so no key can be derived from it.</summary>
internal sealed class FreeStandingRoutine : IEnumerator
{
    public object? Current => null;
    /// <summary>
    /// Never runs out, so the routine holds its key until it is stopped.
    /// </summary>
    public bool MoveNext() => true;
    public void Reset() { }
}
