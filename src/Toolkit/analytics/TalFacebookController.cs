using Snugfit.Engine;
using TalvexGM;
using TalvexGM.Models;
using TalvexLog;

namespace TalvexFacebook;

/// <summary>
/// Starts the Facebook SDK when the application loads, tells it whether advertiser tracking is
/// allowed (waiting, where the platform asks the player, for the answer) and then reports the app
/// activation. No scene presence; runs once per start.
/// </summary>
public static class TalFacebookController
{
    private static readonly TalLog _log = new("TalFacebookController", DebugLevels.Debug);

    // The authorization questions, asked through these so tests can stand in for a platform that asks.
    internal static Func<bool> IsAuthorizationNeeded = TalGmIDFAController.IsAuthorizationNeeded;
    internal static Func<IDFAAuthorizationStatus> AuthorizationStatus = static () => TalGmIDFAController.IDFAAuthorizationStatus;

    private static bool _activated;

    [RunOnLoad]
    internal static void Initialize()
    {
        if (FacebookSdk.IsInitialized)
        {
            AfterInitialized();
            _log.Debug("Facebook SDK is already INITIALIZED!", "Initialize");
            return;
        }
        FacebookSdk.Init(OnInitComplete, OnHideUnity);
        _log.Debug("Initializing Facebook SDK", "Initialize");
    }

    private static void OnInitComplete()
    {
        _log.Debug("Facebook initialize result: " + (FacebookSdk.IsInitialized ? "True" : "False"));
        if (FacebookSdk.IsInitialized) AfterInitialized();
        else _log.Error("Failed to Initialize the Facebook SDK");
    }

    /// <summary>The game pauses while the SDK's own screens are in front.</summary>
    private static void OnHideUnity(bool isGameShown) => Time.timeScale = isGameShown ? 1f : 0f;

    private static void AfterInitialized()
    {
        if (!IsAuthorizationNeeded())
        {
            FacebookSdk.SetAdvertiserTrackingEnabled(true);
            Activate();
            return;
        }
        var status = AuthorizationStatus();
        if (status == IDFAAuthorizationStatus.NotDetermined)
        {
            _log.Debug("Wait for authorization!");
            TalGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
            TalGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
            return;
        }
        bool enabled = status == IDFAAuthorizationStatus.Authorized;
        _log.Debug("AdvertiserTrackingEnabled: " + (enabled ? "True" : "False"));
        FacebookSdk.SetAdvertiserTrackingEnabled(enabled);
        Activate();
    }

    private static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        TalGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        bool enabled = status == IDFAAuthorizationStatus.Authorized;
        _log.Debug("FacebookAdvertiserTrackingEnabled: " + (enabled ? "True" : "False"));
        FacebookSdk.SetAdvertiserTrackingEnabled(enabled);
        Activate();
    }

    private static void Activate()
    {
        if (_activated) return;
        _activated = true;
        FacebookSdk.ActivateApp();
        _log.Info("Facebook activated");
    }

    /// <summary>Back to the state at process start (tests start the SDK many times in one process).</summary>
    internal static void ResetStatics()
    {
        _activated = false;
        IsAuthorizationNeeded = TalGmIDFAController.IsAuthorizationNeeded;
        AuthorizationStatus = static () => TalGmIDFAController.IDFAAuthorizationStatus;
        TalGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        FacebookSdk.Reset();
    }
}
