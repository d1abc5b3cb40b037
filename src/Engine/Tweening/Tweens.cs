using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Entry point of the tweening service: generic value tweens, sequences, and the operations on
/// every tween of a target, an id or the whole world. Tweens run in the running world's
/// <see cref="TweenSystem"/>; calls need a world (a host) to exist.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of new tweens (sequences always start out Linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens a float through a getter and setter (the usual lambdas allocate on the caller's side).</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = TweenSystem.Current.Spawn<FloatCore>(duration);
        c.Getter = getter;
        c.Setter = setter;
        c.EndValue = endValue;
        return new Tween(c);
    }

    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = TweenSystem.Current.Spawn<IntCore>(duration);
        c.Getter = getter;
        c.Setter = setter;
        c.EndValue = endValue;
        return new Tween(c);
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = TweenSystem.Current.Spawn<Vector2Core>(duration);
        c.Getter = getter;
        c.Setter = setter;
        c.EndValue = endValue;
        return new Tween(c);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = TweenSystem.Current.Spawn<Vector3Core>(duration);
        c.Getter = getter;
        c.Setter = setter;
        c.EndValue = endValue;
        return new Tween(c);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = TweenSystem.Current.Spawn<ColorCore>(duration);
        c.Getter = getter;
        c.Setter = setter;
        c.EndValue = endValue;
        return new Tween(c);
    }

    /// <summary>
    /// Tweens a float of <paramref name="target"/> through accessors that get the target passed in.
    /// With static lambdas (<c>static (b, v) => b.Value = v</c>) nothing is allocated per start.
    /// The target is also the tween's target for <see cref="Kill(object, bool)"/>.
    /// </summary>
    public static Tween To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float endValue, float duration)
        where TTarget : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = TweenSystem.Current.Spawn<FloatTargetCore<TTarget>>(duration);
        c.Subject = target;
        c.Getter = getter;
        c.Setter = setter;
        c.EndValue = endValue;
        c.SetOwnerTarget(target as Component ?? (target as SceneObject)?.transform, target);
        return new Tween(c);
    }

    /// <summary>A new, empty sequence (fill it in this frame; it plays from the next).</summary>
    public static Sequence Sequence()
    {
        var c = TweenSystem.Current.Spawn<SequenceCore>(0f);
        c.Ease = Ease.Linear;
        return new Sequence(c);
    }

    /// <summary>
    /// Kills every tween whose target or id is <paramref name="targetOrId"/> (after completing it
    /// when <paramref name="complete"/>); returns how many. Tweens inside sequences go with their sequence.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return TweenSystem.Current.Kill(targetOrId, complete);
    }

    /// <summary>Kills this tween and every tween whose target or id is this tween's handle.</summary>
    public static int Kill(Tween tween, bool complete = false)
    {
        int n = tween.IsActive() ? 1 : 0;
        tween.Kill(complete);
        return n + TweenSystem.Current.Kill(tween, complete);
    }

    public static int KillAll(bool complete = false) => TweenSystem.Current.KillAll(complete);

    /// <summary>Completes every tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Complete(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return TweenSystem.Current.Complete(targetOrId);
    }

    /// <summary>True while a tween of that target or id is alive (and playing, when asked).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return TweenSystem.Current.IsTweening(targetOrId, alsoCheckIfIsPlaying);
    }

    public static int Pause(object targetOrId) => TweenSystem.Current.SetPlaying(targetOrId, false);
    public static int Play(object targetOrId) => TweenSystem.Current.SetPlaying(targetOrId, true);
    public static int PauseAll() => TweenSystem.Current.SetPlaying(null, false);
    public static int PlayAll() => TweenSystem.Current.SetPlaying(null, true);

    public static int TotalActiveTweens() => TweenSystem.Current.ActiveCount;
    public static int TotalPlayingTweens() => TweenSystem.Current.CountPlaying();
}
