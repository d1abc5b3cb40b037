namespace Snugfit.Engine;

/// <summary>Operations on every tween whose target is a component (a transform, an image, ...).</summary>
public static class ComponentTweenExtensions
{
    /// <summary>Kills the tweens targeting this component (completing them first if asked); returns how many.</summary>
    public static int DOKill(this Component target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>Completes the tweens targeting this component; returns how many.</summary>
    public static int DOComplete(this Component target) => Tweens.Complete(target);

    public static bool IsTweening(this Component target) => Tweens.IsTweening(target);
}
