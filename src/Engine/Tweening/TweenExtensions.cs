namespace Snugfit.Engine;

/// <summary>Control and queries of a tween or sequence through its handle. Calls on a dead handle do nothing.</summary>
public static class TweenExtensions
{
    /// <summary>Stops the tween where it stands (OnKill runs, OnComplete does not), or completes it first.</summary>
    public static void Kill<T>(this T t, bool complete = false) where T : struct, ITweenHandle
    {
        if (t.Core is not { Parent: null } c) return;
        if (complete) c.CompleteNow();
        if (c.Alive) c.System.Kill(c);
    }

    /// <summary>
    /// Jumps to the end and runs OnComplete once. An endless tween jumps to the end of its current
    /// cycle and is then removed.
    /// </summary>
    public static void Complete<T>(this T t) where T : struct, ITweenHandle
    {
        if (t.Core is { Parent: null } c) c.CompleteNow();
    }

    /// <summary>True until the tween is killed or removed after completing.</summary>
    public static bool IsActive<T>(this T t) where T : struct, ITweenHandle => t.Core is { Alive: true };

    /// <summary>True while the tween is alive, not paused and not at its end.</summary>
    public static bool IsPlaying<T>(this T t) where T : struct, ITweenHandle =>
        t.Core is { Alive: true, IsComplete: false } c && c.Playing && (c.Parent == null || c.Parent.Playing);

    public static bool IsComplete<T>(this T t) where T : struct, ITweenHandle => t.Core is { IsComplete: true };

    public static void Pause<T>(this T t) where T : struct, ITweenHandle
    {
        if (t.Core is { Parent: null } c) c.Playing = false;
    }

    public static void Play<T>(this T t) where T : struct, ITweenHandle
    {
        if (t.Core is { Parent: null, IsComplete: false } c) c.Playing = true;
    }

    public static void TogglePause<T>(this T t) where T : struct, ITweenHandle
    {
        if (t.Core is { Parent: null } c && !c.IsComplete) c.Playing = !c.Playing;
    }

    /// <summary>Back to the start values and plays again (a completed tween needs SetAutoKill(false) to still be there).</summary>
    public static void Restart<T>(this T t, bool includeDelay = true) where T : struct, ITweenHandle
    {
        if (t.Core is { Parent: null } c) c.Restart(includeDelay);
    }

    /// <summary>Length in seconds without the delay; with loops unless <paramref name="includeLoops"/> is false (endless: infinity).</summary>
    public static float Duration<T>(this T t, bool includeLoops = true) where T : struct, ITweenHandle
    {
        if (t.Core is not { } c) return 0f;
        if (!includeLoops) return (float)c.Duration;
        return c.Loops < 0 ? float.PositiveInfinity : (float)(c.Duration * c.Loops);
    }

    /// <summary>Seconds played since the start (after the delay), over all cycles.</summary>
    public static float Elapsed<T>(this T t, bool includeLoops = true) where T : struct, ITweenHandle
    {
        if (t.Core is not { } c) return 0f;
        double inCycle = Math.Max(0, c.Position);
        return (float)(includeLoops ? c.Cycle * c.Duration + inCycle : inCycle);
    }

    public static int CompletedLoops<T>(this T t) where T : struct, ITweenHandle
    {
        if (t.Core is not { } c) return 0;
        return c.IsComplete ? Math.Max(c.Loops, 1) : c.Cycle;
    }

    /// <summary>A routine wait that ends when the tween completes or dies.</summary>
    public static CustomYieldInstruction WaitForCompletion<T>(this T t) where T : struct, ITweenHandle =>
        new TweenCompletionWait(new Tween(t.Core, t.Core?.Version ?? 0));

    /// <summary>A routine wait that ends when the tween dies (killed or removed after completing).</summary>
    public static CustomYieldInstruction WaitForKill<T>(this T t) where T : struct, ITweenHandle =>
        new TweenCompletionWait(new Tween(t.Core, t.Core?.Version ?? 0), untilKilled: true);
}
