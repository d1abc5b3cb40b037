namespace Snugfit.Engine;

/// <summary>
/// The window and the 3D render target. <see cref="width"/>/<see cref="height"/> are the window's
/// pixels (the UI is always drawn at that size). <see cref="SetResolution"/> sets the size the 3D
/// scene is rendered at and scaled up from; it never resizes the window or goes full screen.
/// </summary>
public static class Screen
{
    private static int _renderWidth;
    private static int _renderHeight;

    public static int width { get; private set; } = 1080;
    public static int height { get; private set; } = 1920;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }

    /// <summary>Raised when the window size changes.</summary>
    public static event Action? Resized;

    /// <summary>Size of the 3D render target; the window size until a resolution is set.</summary>
    public static int renderWidth => _renderWidth > 0 ? Math.Min(_renderWidth, width) : width;
    public static int renderHeight => _renderHeight > 0 ? Math.Min(_renderHeight, height) : height;

    /// <summary>The last resolution asked for through <see cref="SetResolution"/> (0 when none).</summary>
    public static (int width, int height) requestedResolution => (_renderWidth, _renderHeight);

    public static void SetWindowSize(int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        if (w == width && h == height) return;
        width = w;
        height = h;
        Resized?.Invoke();
    }

    /// <summary>Renders the 3D scene at <paramref name="w"/> x <paramref name="h"/> scaled to the window.</summary>
    public static void SetResolution(int w, int h, bool fullScreenRequested)
    {
        if (w <= 0 || h <= 0) return;
        _renderWidth = w;
        _renderHeight = h;
        // The desktop game stays in its window whatever is asked.
        _ = fullScreenRequested;
    }

    public static void ResetResolution()
    {
        _renderWidth = 0;
        _renderHeight = 0;
    }
}
