namespace Snugfit.Engine;

/// <summary>How a rotation tween given in Euler degrees travels to its end.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Interpolates the Euler angles themselves, so 0 to 360 is one full turn.</summary>
    FastBeyond360,
    /// <summary>Adds the Euler angles as a rotation about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>Adds the Euler angles as a rotation about the object's own axes.</summary>
    LocalAxisAdd,
}
