/*
 * Listens for connection changes while open and asks to be closed when one reports a connection; a
 * report of no connection changes nothing.
 */
using TalvexNavigation.Models;
using TalvexUtils;

namespace TalvexNavigation;

/// <summary>The no-connection notice; it closes itself as soon as the connection is back.</summary>
public class NoInternetOverlay : OverlayView
{
    public override void Open(OverlayParams overlayParams)
    {
        base.Open(overlayParams);
        InternetConnectionController.StatusChanged -= OnConnectionStatusChanged;
        InternetConnectionController.StatusChanged += OnConnectionStatusChanged;
    }

    public override void Close()
    {
        base.Close();
        InternetConnectionController.StatusChanged -= OnConnectionStatusChanged;
    }

    /// <summary>
    /// The event is static, so a view destroyed while open would otherwise stay subscribed.
    /// </summary>
    protected override void OnDestroy() => InternetConnectionController.StatusChanged -= OnConnectionStatusChanged;

    private void OnConnectionStatusChanged(bool hasConnection)
    {
        if (hasConnection) CloseOverlay();
    }
}
