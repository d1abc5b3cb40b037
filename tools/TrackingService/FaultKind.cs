namespace Snugfit.TrackingService;

/// <summary>The kinds of misbehaviour the service can put on for tests of the client's retry paths.</summary>
public enum FaultKind
{
    /// <summary>Answer normally, but only after a pause.</summary>
    Delay,

    /// <summary>HTTP 500 with a rejecting JSON body; nothing is stored.</summary>
    Http500,

    /// <summary>HTTP 200 with a body that is not JSON; nothing is stored.</summary>
    NotJson,

    /// <summary>HTTP 200 with "ServerReturnCode" 1; nothing is stored.</summary>
    ReturnCode1,

    /// <summary>The connection is cut in the middle of the answer; nothing is stored.</summary>
    Drop,

    /// <summary>Processed and stored as usual, answered with a bare HTTP 200 and an empty body (as the protocol allows).</summary>
    BareOk,
}
