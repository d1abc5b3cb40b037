namespace Snugfit.Engine;

/// <summary>Tweens of values that belong to nobody, and timers.</summary>
public static class TweenTimers
{
    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onVirtualUpdate"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onVirtualUpdate)
    {
        ArgumentNullException.ThrowIfNull(onVirtualUpdate);
        var c = TweenSystem.Current.Spawn<FloatCore>(duration);
        c.HasFixedStart = true;
        c.FixedStart = from;
        c.EndValue = to;
        c.Setter = onVirtualUpdate;
        return new Tween(c);
    }

    public static Tween Int(int from, int to, float duration, Action<int> onVirtualUpdate)
    {
        ArgumentNullException.ThrowIfNull(onVirtualUpdate);
        var c = TweenSystem.Current.Spawn<IntCore>(duration);
        c.HasFixedStart = true;
        c.FixedStart = from;
        c.EndValue = to;
        c.Setter = onVirtualUpdate;
        return new Tween(c);
    }

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds, of real time unless told otherwise.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var c = TweenSystem.Current.Spawn<CallbackCore>(delay);
        c.Action = callback;
        c.Unscaled = ignoreTimeScale;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }

    /// <summary>The eased value between two numbers at <paramref name="t"/> (0..1).</summary>
    public static float EasedValue(float from, float to, float t, Ease ease) =>
        from + (to - from) * Easing.Evaluate(ease == Ease.Unset ? Tweens.DefaultEase : ease, t);

    public static float EasedValue(float from, float to, float t, Ease ease, float overshootOrAmplitude, float period = 0f) =>
        from + (to - from) * Easing.Evaluate(ease == Ease.Unset ? Tweens.DefaultEase : ease, t, overshootOrAmplitude, period);
}
