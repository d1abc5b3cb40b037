namespace TalvexNavigation;

/// <summary>The popup and overlay that are about to open; either may be empty.</summary>
public readonly struct ViewState
{
    private readonly string? _popup;
    private readonly string? _overlay;

    public ViewState(string? popup, string? overlay)
    {
        _popup = popup;
        _overlay = overlay;
    }

    public string Popup => _popup ?? "";
    public string Overlay => _overlay ?? "";

    public static ViewState Empty => default;
}
