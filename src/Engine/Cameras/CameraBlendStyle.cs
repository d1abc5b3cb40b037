namespace Snugfit.Engine;

/// <summary>The shape of a camera blend over its time.</summary>
public enum CameraBlendStyle
{
    /// <summary>No blend: the new view at once.</summary>
    Cut,
    /// <summary>Starts and ends gently (smoothstep).</summary>
    EaseInOut,
    EaseIn,
    EaseOut,
    Linear,
}
