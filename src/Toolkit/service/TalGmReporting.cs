/*
 * Posts player events to the tracker in coroutines, with a separate endpoint for purchases, push
 * token, A/B attributes and advertising id. Purchases and tokens wait for initialization, A/B
 * attributes start at once, and the advertising id is driven by the two events subscribed to in
 * the constructor. Failed token and id requests are tried again after _retryInterval, and success
 * sets a flag in TalGm.Config that stops repeats, except for the resend after the user allows
 * tracking. Dispose sets _disposed, which the queued actions, the retries and the token and id
 * routines check before going on.
 */
using System.Collections;
using System.Globalization;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexGM.Models;
using TalvexLog;
using TalvexUtils.Models;

namespace TalvexGM;

/// <summary>
/// The one-off reports to the tracking service: a purchase, the push token (once per
/// installation), a change of the player's A/B attributes, and the advertising id when it becomes
/// known after the initialization exchange. It also owns the session reporting and hands the
/// game's ad calls to it.
/// </summary>
public class TalGmReporting
{
    private const int _retryInterval = 10;
    private const int RequestTimeout = 10;

    /// <summary>
    /// Stays null until the deferred action in Payment runs, so a purchase still waiting for
    /// initialization does not count as in progress. It is not cleared at the end;
    /// IsPaymentInProgress asks the controller instead.
    /// </summary>
    private IEnumerator? _paymentRoutine;
    private readonly TalGmSessionReporting _talGmSessionReporting;
    private bool _disposed;

    public TalGmReporting()
    {
        TalGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        // Only an undecided user can still give an answer worth waiting for; with a status already
        // settled, the advertising id goes out through OnAdvertisingIdReceived alone.
        if (TalGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
            TalGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        _talGmSessionReporting = new TalGmSessionReporting();
    }

    public TalLog Log { get; } = new("TalGm", DebugLevels.Debug);

    /// <summary>Whether the purchase report started last is still running.</summary>
    public bool IsPaymentInProgress => _paymentRoutine != null && CoroutineController.IsCoroutineRunning(_paymentRoutine);

    /// <summary>The session and impression reporting this object owns.</summary>
    public TalGmSessionReporting SessionReporting => _talGmSessionReporting;

    /// <summary>
    /// Reports a purchase once the client is initialized. <paramref name="callback"/> hears whether
    /// the service approved it, with its parsed answer when there was one. There is no retry.
    /// </summary>
    public void Payment(bool isSubscription, string? receipt, bool userInitiated, decimal? price, string? currency,
        Action<bool, Dictionary<string, object?>?>? callback)
    {
        TalGm.DoAfterInitialized(() =>
        {
            // The action may have been queued long before it runs, so disposal is checked here and
            // not when Payment is called.
            if (_disposed) return;
            // An empty receipt is refused before any request, and the callback hears false with no
            // answer.
            if (string.IsNullOrEmpty(receipt))
            {
                Log.Error("Receipt is EMPTY!");
                callback?.Invoke(false, null);
                return;
            }
            Log.Debug("Payment is started");
            _paymentRoutine = PaymentRoutine(isSubscription, receipt, userInitiated, price, currency, callback);
            CoroutineController.StartCoroutine(_paymentRoutine);
        });
    }

    /// <summary>Reports the push token, once per installation; retried every 10 seconds until taken.</summary>
    public void UpdatePushToken(string? pushToken, string? oneSignalId)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}, OneSignalId: {1}", pushToken, oneSignalId), "UpdatePushToken");
        TalGm.DoAfterInitialized(() =>
        {
            if (_disposed) return;
            CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, oneSignalId));
        });
    }

    /// <summary>Tells the service the player's new A/B attributes; <paramref name="callback"/> hears whether it took them.</summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        // Not deferred, unlike the purchase and the token: call it after initialization, because
        // an earlier start logs an error and sends nothing.
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback));
    }

    /// <summary>Attribution is not reported by this client.</summary>
    public void UpdatePlayerAttribution()
    {
    }

    public void SaveAdWatched(ImpressionData impressionData) => _talGmSessionReporting.SaveAdWatched(impressionData);

    public void SaveAdWatched(AdFormat adFormat) => _talGmSessionReporting.SaveAdWatched(adFormat);

    private IEnumerator PaymentRoutine(bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency,
        Action<bool, Dictionary<string, object?>?>? callback)
    {
        if (!TalGm.IsInitialized)
        {
            Log.Error("Talvex GM is NOT initialized yet!", "PaymentRoutine");
            yield break;
        }
        // The invariant culture keeps the decimal point, so 4.99 is sent as "4.99" on every
        // device. A null price stays null and the field is left out below.
        var priceText = price?.ToString(CultureInfo.InvariantCulture);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Payment:\nIsSubscription: {0}\nPrice: {1}\nCurrency: {2}\nIsNewPayment: {3}\nReceipt: {4}",
            isSubscription, priceText, currency, userInitiated, receipt));
        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId);
        form.AddField("isSubscription", isSubscription ? "1" : "0");
        form.AddField("receipt", receipt);
        if (priceText != null) form.AddField("price", priceText);
        if (!string.IsNullOrEmpty(currency)) form.AddField("currency", currency);
        form.AddField("userInitiated", userInitiated ? "1" : "0");
        // The request is disposed when the routine ends, so its text has to be read before that.
        using var request = WebRequest.Post(string.Format(CultureInfo.InvariantCulture, "{0}/payment", TalGm.TalGmTrackerUrl), form);
        request.useHttpContinue = false;
        Log.Debug("Sending PAYMENT request");
        yield return request.SendWebRequest();

        if (request.responseCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Payment REJECTED! responseCode: {0} errorCode: {1}", request.responseCode, request.text));
            callback?.Invoke(false, null);
            yield break;
        }
        // Status 200 alone is not approval: GetServerResult also has to accept the body. If it
        // refuses, the callback hears false but still gets whatever was parsed, unlike the
        // rejection above, which passes null.
        if (TalGmHelper.GetServerResult(request.text, out var result))
        {
            callback?.Invoke(true, result);
            Log.Info("Payment APPROVED!");
        }
        else
        {
            callback?.Invoke(false, result);
        }
    }

    private IEnumerator UpdatePushTokenRoutine(string? pushToken, string? oneSignalId)
    {
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty");
            yield break;
        }
        // A null Config compares as not true, so the routine goes on to the initialization check.
        // Testing the flag here, when the routine starts, also stops a second queued call once an
        // earlier one has succeeded.
        if (TalGm.Config?.IsPushTokenSent == true)
        {
            Log.Error("PushToken is ALREADY updated!", "UpdatePushTokenRoutine");
            yield break;
        }
        if (!TalGm.IsInitialized)
        {
            Log.Error("Talvex GM is NOT initialized yet!", "UpdatePushTokenRoutine");
            yield break;
        }
        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId);
        form.AddField("pushToken", pushToken);
        using var request = WebRequest.Post(string.Format(CultureInfo.InvariantCulture, "{0}/updatePlayerPushAttributes", TalGm.TalGmTrackerUrl), form);
        request.useHttpContinue = false;
        request.timeout = RequestTimeout;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}", pushToken), "UpdatePushTokenRoutine");
        yield return request.SendWebRequest();
        // Dispose may have come while the request was under way; leaving here means no retry is
        // scheduled and no flag is written for an old client.
        if (_disposed) yield break;

        if (request.responseCode != 200 || !TalGmHelper.GetServerResult(request.text, out _))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                request.responseCode, request.error, request.text));
            // The retry goes through the public method, so waiting for initialization, the
            // disposal check and the already-sent check are repeated. There is no limit on the
            // number of tries.
            CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePushToken(pushToken, oneSignalId));
            yield break;
        }
        Log.Debug("Push Token is updated successfully");
        // Written only after a 200 with an accepted body; this is what ends the retries and makes
        // later calls stop early.
        TalGm.Config!.IsPushTokenSent = true;
    }

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!TalGm.IsInitialized)
        {
            Log.Error("Talvex GM is NOT initialized yet!", "UpdateAbTestAttributesCoroutine");
            yield break;
        }
        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId);
        form.AddField("abTestId", abTestId);
        form.AddField("abTestGroup", abTestGroup);
        using var request = WebRequest.Post(TalGm.TalGmTrackerUrl + "/updatePlayerAbTestAttributes", form);
        request.useHttpContinue = false;
        request.timeout = RequestTimeout;
        Log.Debug("Sending updatePlayerAbTestAttributes request");
        yield return request.SendWebRequest();

        if (request.responseCode != 200) Log.Error("AB Test update FAILED!");
        else Log.Debug("AB Test Attributes is updated successfully");
        // The verdict rests on the status code alone; the body is not parsed, and a failure is not
        // retried.
        callback?.Invoke(request.responseCode == 200);
    }

    /// <summary>An id that arrives after the exchange: sent in the first session only.</summary>
    private void OnAdvertisingIdReceived()
    {
        TalGmControllerBase.DoAfterInitialized(() =>
        {
            if (_disposed) return;
            // Read inside the deferred action, so the session state is the one known after
            // initialization. A null Config counts as not the first session.
            if (TalGm.Config?.IsFirstSession == true) StartAdvertisingIdUpdate(false);
            else Log.Debug("Not First Session, Skip Advertiser Id Update");
        });
    }

    /// <summary>The user allowed tracking: the id is sent again, whatever was sent before.</summary>
    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // Removed on the first change whatever the answer is, so a refusal ends the waiting
        // without sending anything.
        TalGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        if (status == IDFAAuthorizationStatus.Authorized) StartAdvertisingIdUpdate(true);
    }

    /// <summary>
    /// With skip true the already-sent flag is ignored. Retries pass the same value on, so a resend
    /// after authorization stays a forced one.
    /// </summary>
    private void StartAdvertisingIdUpdate(bool skip)
    {
        if (_disposed) return;
        CoroutineController.StartCoroutine(ReportAdvertisingIdCoroutine(skip));
    }

    private IEnumerator ReportAdvertisingIdCoroutine(bool skip)
    {
        // Read anew on each start, so a retry sends the id known at that moment. Without a usable
        // id the routine ends silently and schedules nothing.
        var advertisingId = TalGm.Config?.AdvertisingId;
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == TalGmConfig.ZeroAdvertisingId) yield break;
        if (!TalGm.IsInitialized)
        {
            Log.Error("Talvex GM is NOT initialized yet!", "ReportAdvertisingIdCoroutine");
            // The authorization path does not wait for initialization, so the routine can get here
            // too early; it queues a fresh start and ends.
            TalGm.DoAfterInitialized(() => StartAdvertisingIdUpdate(skip));
            yield break;
        }
        // With the flag already set, skip false stops here while skip true sends again.
        if (!skip && TalGm.Config!.IsAdvertisingIdUpdated)
        {
            Log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }
        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId);
        form.AddField("advertiserId", advertisingId);
        using var request = WebRequest.Post(TalGm.TalGmTrackerUrl + "/updatePlayerAdvertiserId", form);
        request.useHttpContinue = false;
        request.timeout = RequestTimeout;
        Log.Debug("Sending updatePlayerAdvertiserId request");
        yield return request.SendWebRequest();
        if (_disposed) yield break;

        // Unlike the push token, the status code decides alone here; the body is not looked at.
        if (request.responseCode != 200)
        {
            Log.Error("Player Advertising Id could NOT be updated! Retrying...");
            CoroutineController.DoAfterGivenTime(_retryInterval, () => StartAdvertisingIdUpdate(skip));
            yield break;
        }
        Log.Debug("Player Advertising Id is updated successfully");
        TalGm.Config!.IsAdvertisingIdUpdated = true;
    }

    /// <summary>Stops listening (a fresh client in the same process, as tests start).</summary>
    internal void Dispose()
    {
        // Unsubscribing can not take back queued actions, pending retries or running routines;
        // they stop when they next check this flag.
        _disposed = true;
        TalGmConfig.AdvertisingIdReceived -= OnAdvertisingIdReceived;
        // Removing a handler that was not added, or has already removed itself, does nothing, so
        // no status check is needed.
        TalGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        _talGmSessionReporting.Dispose();
    }
}
