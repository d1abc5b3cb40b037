using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Helpers;

/// <summary>A colour with another alpha, and a text's colour run through a gradient.</summary>
public static class ColorExtensions
{
    /// <summary>The same colour with its alpha replaced.</summary>
    public static Color Alpha(this Color color, float alpha) => new(color.r, color.g, color.b, alpha);

    /// <summary>
    /// A sequence that takes the 3D text through the gradient's colour keys in <paramref name="duration"/>
    /// seconds: a first key at time 0 (or before) is set at once; every other key is a linear colour
    /// tween as long as the gap to the key before it, the last one filling up to the whole duration.
    /// The sequence targets the text and starts by itself.
    /// </summary>
    public static Sequence DOGradientColor(this TextMesh target, Gradient gradient, float duration) =>
        Build(target, target, gradient, duration);

    /// <summary>The same for a text of the user interface.</summary>
    public static Sequence DOGradientColor(this Text target, Gradient gradient, float duration) =>
        Build(target, target, gradient, duration);

    private static Sequence Build(IColorTarget colour, object target, Gradient gradient, float duration)
    {
        ArgumentNullException.ThrowIfNull(gradient);
        var sequence = Tweens.Sequence();
        var keys = gradient.ColorKeysInOrder;
        for (int i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            if (i == 0 && key.time <= 0f)
            {
                colour.color = key.color;
                continue;
            }
            float length = i == keys.Length - 1 ? duration - sequence.Duration(false)
                : i == 0 ? key.time * duration
                : (key.time - keys[i - 1].time) * duration;
            sequence.Append(colour.DOColor(key.color, MathF.Max(0f, length)).SetEase(Ease.Linear));
        }
        return sequence.SetTarget(target);
    }
}
