namespace Snugfit.Engine;

/// <summary>The curve drawn through a path's way-points.</summary>
public enum PathType
{
    /// <summary>Straight segments between the way-points.</summary>
    Linear,
    /// <summary>A smooth Catmull-Rom curve through every way-point.</summary>
    CatmullRom,
}
