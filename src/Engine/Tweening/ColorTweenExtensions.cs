namespace Snugfit.Engine;

/// <summary>
/// Colour and fade tweens on anything with a colour. The colour holder is the tween's target;
/// when it is a component, destroying it stops the tween quietly.
/// </summary>
public static class ColorTweenExtensions
{
    private static Tween Colour(IColorTarget target, Color end, bool alphaOnly, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var c = TweenSystem.Current.Spawn<ColorCore>(duration);
        c.ColorTarget = target;
        c.AlphaOnly = alphaOnly;
        c.EndValue = end;
        c.SetOwnerTarget(target as Component, target);
        return new Tween(c);
    }

    public static Tween DOColor(this IColorTarget target, Color endValue, float duration) =>
        Colour(target, endValue, false, duration);

    /// <summary>Alpha only; the colour itself stays free for others to change.</summary>
    public static Tween DOFade(this IColorTarget target, float endAlpha, float duration) =>
        Colour(target, new Color(0f, 0f, 0f, endAlpha), true, duration);
}
