using System.Globalization;
using System.Text;
using Snugfit.Engine;

namespace TalvexNavigation.Models;

/// <summary>A request for a popup that loads its content before it appears.</summary>
public class AsyncPopupParams : PopupParams
{
    /// <summary>How long the content may take to load, in seconds; -1 waits without limit.</summary>
    public int WaitTimeInSeconds { get; set; } = -1;

    /// <summary>Show a loading overlay while the content loads.</summary>
    public bool ShowLoadingOverlay { get; set; } = true;

    public string LoadingOverlayContentType { get; set; } = CommonContentTypes.LoadingOverlay;

    /// <param name="customOpeningAnimation">Accepted for callers that pass one; the popup's own animation is used.</param>
    public AsyncPopupParams(string contentType, int waitTimeInSeconds = -1, bool showLoadingOverlay = true,
        string? loadingOverlayContentType = null, NavigationType navigationType = NavigationType.Queue,
        Action<SceneObject, Action>? customOpeningAnimation = null, bool forceShow = false)
        : base(contentType, navigationType, forceShow)
    {
        _ = customOpeningAnimation;
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = showLoadingOverlay;
        if (!string.IsNullOrEmpty(loadingOverlayContentType)) LoadingOverlayContentType = loadingOverlayContentType;
    }

    /// <summary>Takes over what popup and where it waits; not its callbacks.</summary>
    public AsyncPopupParams(PopupParams popupParams, int waitTimeInSeconds = -1)
        : base(popupParams.ContentType, popupParams.NavigationType, popupParams.ForceShow)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
    }

    protected override void AppendDetails(StringBuilder sb) =>
        sb.Append(", WaitTimeInSeconds = ").Append(WaitTimeInSeconds.ToString(CultureInfo.InvariantCulture))
          .Append(", ShowLoadingOverlay = ").Append(ShowLoadingOverlay ? "True" : "False")
          .Append(", LoadingOverlayContentType = ").Append(LoadingOverlayContentType);
}
