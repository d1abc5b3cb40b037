namespace Snugfit.Engine;

/// <summary>The system's mouse cursor over the window; the window host shows or hides it.</summary>
public static class Cursor
{
    /// <summary>Whether the system cursor is drawn over the window (a fake one may take its place).</summary>
    public static bool visible { get; set; } = true;
}
