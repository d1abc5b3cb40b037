namespace Snugfit.Engine;

/// <summary>How the main camera moves to a newly active virtual camera: the curve and the seconds it takes.</summary>
public struct CameraBlendDefinition
{
    public CameraBlendStyle Style;
    public float Time;

    public CameraBlendDefinition(CameraBlendStyle style, float time)
    {
        Style = style;
        Time = time;
    }

    /// <summary>Ease in and out over 2 seconds.</summary>
    public static CameraBlendDefinition Default => new(CameraBlendStyle.EaseInOut, 2f);

    public readonly bool IsCut => Style == CameraBlendStyle.Cut || Time <= 0f;

    /// <summary>Blend weight (0..1) after <paramref name="t"/> of the time (0..1) has passed.</summary>
    public readonly float Weight(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Style switch
        {
            CameraBlendStyle.EaseInOut => t * t * (3f - 2f * t),
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            CameraBlendStyle.Linear => t,
            _ => 1f,
        };
    }
}
