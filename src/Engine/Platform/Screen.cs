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
    // The window size when the resolution was asked for: the resolution is kept as that share of
    // the window, so a resize keeps the tuned sharpness instead of the old pixel count.
    private static int _requestedForWidth;
    private static int _requestedForHeight;

    public static int width { get; private set; } = 1080;
    public static int height { get; private set; } = 1920;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }

    /// <summary>Raised when the window size changes.</summary>
    public static event Action? Resized;

    /// <summary>Size of the 3D render target; the window size until a resolution is set.</summary>
    public static int renderWidth => Scaled(_renderWidth, _requestedForWidth, width);
    public static int renderHeight => Scaled(_renderHeight, _requestedForHeight, height);

    private static int Scaled(int requested, int requestedFor, int window)
    {
        if (requested <= 0) return window;
        if (requestedFor <= 0 || requestedFor == window) return Math.Min(requested, window);
        var size = (int)Math.Round((double)requested * window / requestedFor, MidpointRounding.ToEven);
        return Math.Clamp(size, 1, window);
    }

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
        _requestedForWidth = width;
        _requestedForHeight = height;
        // The desktop game stays in its window whatever is asked.
        _ = fullScreenRequested;
    }

    public static void ResetResolution()
    {
        _renderWidth = 0;
        _renderHeight = 0;
        _requestedForWidth = 0;
        _requestedForHeight = 0;
    }
}
