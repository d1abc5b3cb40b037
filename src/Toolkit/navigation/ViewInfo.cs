using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>One entry of the popup wait list: a popup to open, or one to show again.</summary>
public class ViewInfo
{
    public PopupParams? Params;
    public bool Restore;
    public object? RestoreArgs;

    public static ViewInfo CreateOpenInfo(PopupParams parameters) => new() { Params = parameters };

    /// <summary>An entry showing again the popup of <paramref name="contentType"/> with the parameters it was last opened with (none if it never was).</summary>
    public static ViewInfo CreateRestoreInfo(string contentType, object? restoreArgs) =>
        CreateRestoreInfo(Nav.Popup, contentType, restoreArgs);

    internal static ViewInfo CreateRestoreInfo(PopupManager? manager, string contentType, object? restoreArgs) => new()
    {
        Params = manager?.LastParamsOf(contentType),
        Restore = true,
        RestoreArgs = restoreArgs,
    };
}
