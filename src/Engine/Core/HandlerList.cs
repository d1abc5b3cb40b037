namespace Snugfit.Engine;

/// <summary>
/// The handlers of an event whose subscribers come and go in play (a level's objects, a panel's
/// parts), kept in a list: a multicast delegate makes a new delegate for every subscription and for
/// every unsubscription that leaves two or more, this makes none once its list has room. It calls
/// as a delegate does: in the order subscribed, the handlers subscribed when the call starts (one
/// that subscribes or unsubscribes meanwhile changes the next call), an unsubscription removing the
/// last subscription equal to it. For the main thread only.
/// </summary>
public sealed class HandlerList : HandlerListBase<Action>
{
    /// <summary>Calls every handler subscribed now, in order; a handler that throws stops the call there.</summary>
    public void Raise()
    {
        var calling = BeginCall(out int n, out bool outer);
        if (n == 0) return;
        try
        {
            for (int i = 0; i < n; i++) calling[i]();
        }
        finally
        {
            EndCall(calling, n, outer);
        }
    }
}
