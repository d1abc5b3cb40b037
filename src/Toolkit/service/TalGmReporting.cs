using System.Collections;
using System.Globalization;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexLog;

namespace TalvexGM;

/// <summary>One-off reports to the tracking service and the session reporting. (So far only the A/B attributes the debug options send.)</summary>
public class TalGmReporting
{
    private const int AbTestTimeout = 10;

    private readonly TalLog Log = new("TalGm", DebugLevels.Debug);

    /// <summary>
    /// Tells the service the player's new A/B attributes; <paramref name="callback"/> hears whether
    /// it took them. No retry, and the client's own A/B values are left as they are.
    /// </summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback) =>
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback));

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!TalGm.IsInitialized)
        {
            Log.Error("Talvex GM is NOT initialized yet!", "UpdateAbTestAttributesCoroutine");
            yield break;
        }
        var form = TalGm.CreateRequest();
        form.AddField("playerId", TalGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("abTestId", abTestId.ToString(CultureInfo.InvariantCulture));
        form.AddField("abTestGroup", abTestGroup.ToString(CultureInfo.InvariantCulture));
        using var request = WebRequest.Post(TalGm.TalGmTrackerUrl + "/updatePlayerAbTestAttributes", form);
        request.useHttpContinue = false;
        request.timeout = AbTestTimeout;
        Log.Debug("Sending updatePlayerAbTestAttributes request");
        yield return request.SendWebRequest();
        bool accepted = request.responseCode == 200;
        if (accepted) Log.Debug("AB Test Attributes is updated successfully");
        else Log.Error("AB Test update FAILED!");
        callback?.Invoke(accepted);
    }
}
