namespace Snugfit.Engine;

public enum WebRequestResult
{
    InProgress = 0,
    /// <summary>An answer with a 2xx status arrived.</summary>
    Success = 1,
    /// <summary>No answer: the host was not reached, the connection failed, the request timed out or was aborted.</summary>
    ConnectionError = 2,
    /// <summary>An answer arrived with a status outside 2xx; <see cref="WebRequest.responseCode"/> and the body tell more.</summary>
    ProtocolError = 3,
}
