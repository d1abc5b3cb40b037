namespace Snugfit.Engine;

/// <summary>
/// Which axes a path moves along. <see cref="Full3D"/> moves on all three; the 2D modes keep the
/// coordinate the path does not use (Y for top-down, Z for side-scrolling) at its start value.
/// </summary>
public enum PathMode
{
    Ignore,
    Full3D,
    TopDown2D,
    Sidescroller2D,
}
