using Snugfit.Engine;
using TalvexAnalytics;

namespace TalvexFacebook;

/// <summary>
/// The Facebook SDK calls the game makes. The SDK is not on this machine: each call goes to
/// <see cref="AnalyticsCallLog"/>, and initialization completes on the main thread at the start of
/// the next frame, as the SDK's own callback would. Its configuration (application ids) would come
/// from the SDK's own settings, so none is passed here.
/// </summary>
public static class FacebookSdk
{
    public const string ServiceName = "Facebook";

    public delegate void InitDelegate();

    /// <summary>The SDK's screens are in front (false) or gone again (true).</summary>
    public delegate void HideUnityDelegate(bool isGameShown);

    private static HideUnityDelegate? _onHideUnity;

    public static bool IsInitialized { get; private set; }

    /// <summary>Whether initialization succeeds here (tests try the failure).</summary>
    internal static bool InitializationSucceeds { get; set; } = true;

    public static void Init(InitDelegate? onInitComplete, HideUnityDelegate? onHideUnity)
    {
        AnalyticsCallLog.Write(ServiceName, "Init");
        _onHideUnity = onHideUnity;
        MainThread.Post(() =>
        {
            IsInitialized = InitializationSucceeds;
            onInitComplete?.Invoke();
        });
    }

    public static void SetAdvertiserTrackingEnabled(bool enabled) =>
        AnalyticsCallLog.Write(ServiceName, "SetAdvertiserTrackingEnabled", ("enabled", enabled));

    public static void ActivateApp() => AnalyticsCallLog.Write(ServiceName, "ActivateApp");

    /// <summary>What the SDK does when its own screen comes up or goes away.</summary>
    internal static void ShowOwnScreen(bool shown) => _onHideUnity?.Invoke(!shown);

    internal static void Reset()
    {
        IsInitialized = false;
        InitializationSucceeds = true;
        _onHideUnity = null;
    }
}
