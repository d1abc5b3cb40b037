using System.Numerics;

namespace Snugfit.Engine.RaylibHost;

/// <summary>The light and eye of one frame, as the lit shaders take them.</summary>
internal readonly struct FrameLight
{
    public readonly Vector3 ToLight;
    public readonly Vector3 Color;
    public readonly Vector3 AmbientSky;
    public readonly Vector3 AmbientGround;
    public readonly Vector3 ViewPosition;

    public FrameLight(Vector3 toLight, Vector3 color, Vector3 ambientSky, Vector3 ambientGround, Vector3 viewPosition)
    {
        ToLight = toLight;
        Color = color;
        AmbientSky = ambientSky;
        AmbientGround = ambientGround;
        ViewPosition = viewPosition;
    }
}
