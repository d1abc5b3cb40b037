using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Fluent settings of a tween or sequence. Each returns the same handle so calls chain. Timing
/// settings (delay, loops) are fixed once the tween has joined a sequence; start-value settings
/// (relative, from) only count before the tween has started.
/// </summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : struct, ITweenHandle
    {
        if (t.Core is { } c) c.Ease = ease == Ease.Unset ? Tweens.DefaultEase : ease;
        return t;
    }

    /// <summary>Ease with its own overshoot (Back) or amplitude (Elastic, Flash).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : struct, ITweenHandle
    {
        if (t.Core is { } c)
        {
            c.Ease = ease == Ease.Unset ? Tweens.DefaultEase : ease;
            c.Overshoot = overshootOrAmplitude;
        }
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : struct, ITweenHandle
    {
        if (t.Core is { } c)
        {
            c.Ease = ease == Ease.Unset ? Tweens.DefaultEase : ease;
            c.Overshoot = amplitude;
            c.Period = period;
        }
        return t;
    }

    /// <summary>Waits this many seconds before starting (the start values are read after the wait).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : struct, ITweenHandle
    {
        t.Core?.SetDelay(delay);
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> cycles in all (-1: forever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : struct, ITweenHandle
    {
        if (t.Core is { Parent: null } c && !c.IsComplete)
        {
            c.Loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
            c.LoopType = loopType;
        }
        return t;
    }

    /// <summary>True: run on unscaled time (keeps going while the game's time scale is 0).</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : struct, ITweenHandle
    {
        if (t.Core is { } c) c.Unscaled = isIndependentUpdate;
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : struct, ITweenHandle
    {
        if (t.Core is { Started: false } c) c.Relative = isRelative;
        return t;
    }

    /// <summary>Round the animated values to whole units.</summary>
    public static T SetSnapping<T>(this T t, bool snapping = true) where T : struct, ITweenHandle
    {
        if (t.Core is { } c) c.Snapping = snapping;
        return t;
    }

    /// <summary>False keeps the tween alive (paused at its end) after it completes, for replaying with Restart.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : struct, ITweenHandle
    {
        if (t.Core is { } c) c.AutoKill = autoKill;
        return t;
    }

    /// <summary>The object that <see cref="Tweens.Kill(object, bool)"/> and friends find this tween by.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : struct, ITweenHandle
    {
        if (t.Core is { } c)
        {
            c.Target = target;
            if (!c.OwnerFixed) c.Owner = target as Component ?? (target as SceneObject)?.transform;
        }
        return t;
    }

    /// <summary>An id (string, number, object) to find the tween by, besides its target.</summary>
    public static T SetId<T>(this T t, object? id) where T : struct, ITweenHandle
    {
        if (t.Core is { } c) c.Id = id;
        return t;
    }

    /// <summary>Plays from the end value back to the current one; the end value shows at once.</summary>
    public static T From<T>(this T t) where T : struct, ITweenHandle
    {
        t.Core?.MakeFrom(null);
        return t;
    }

    /// <summary>Plays from <paramref name="from"/> to the end value; the start value shows at once.</summary>
    public static T From<T>(this T t, float from) where T : struct, ITweenHandle
    {
        t.Core?.MakeFrom(new Vector4(from, from, from, from));
        return t;
    }

    public static T From<T>(this T t, Vector2 from) where T : struct, ITweenHandle
    {
        t.Core?.MakeFrom(new Vector4(from.X, from.Y, 0f, 0f));
        return t;
    }

    public static T From<T>(this T t, Vector3 from) where T : struct, ITweenHandle
    {
        t.Core?.MakeFrom(new Vector4(from.X, from.Y, from.Z, 0f));
        return t;
    }

    public static T From<T>(this T t, Color from) where T : struct, ITweenHandle
    {
        t.Core?.MakeFrom(from.ToVector4());
        return t;
    }

    /// <summary>Runs once, when the tween first starts playing (after its delay).</summary>
    public static T OnStart<T>(this T t, Action? action) where T : struct, ITweenHandle
    {
        if (t.Core is { } c) c.OnStartCb = action;
        return t;
    }

    /// <summary>Runs every time the tween has written new values.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : struct, ITweenHandle
    {
        if (t.Core is { } c) c.OnUpdateCb = action;
        return t;
    }

    /// <summary>Runs at the end of every cycle of a looping tween.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : struct, ITweenHandle
    {
        if (t.Core is { } c) c.OnStepCompleteCb = action;
        return t;
    }

    /// <summary>Runs once when the tween completes (played to its end or completed on request); never on a kill.</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : struct, ITweenHandle
    {
        if (t.Core is { } c) c.OnCompleteCb = action;
        return t;
    }

    /// <summary>
    /// Runs once when the tween completes, handed <paramref name="state"/>: one action kept in a field
    /// serves every tween that passes its own state, so starting one allocates no closure. Replaces
    /// a completion set before (either form).
    /// </summary>
    public static T OnComplete<T>(this T t, Action<object?> action, object? state) where T : struct, ITweenHandle
    {
        t.Core?.SetOnComplete(action, state);
        return t;
    }

    /// <summary>Runs when the tween dies: killed, or removed after completing.</summary>
    public static T OnKill<T>(this T t, Action? action) where T : struct, ITweenHandle
    {
        if (t.Core is { } c) c.OnKillCb = action;
        return t;
    }
}
