using System.Runtime.CompilerServices;

namespace Snugfit.Engine;

/// <summary>Lets <c>await request.SendWebRequest()</c> resume on the main thread when the request completes.</summary>
public readonly struct WebRequestAwaiter : INotifyCompletion
{
    private readonly WebRequestOperation _operation;

    internal WebRequestAwaiter(WebRequestOperation operation) => _operation = operation;

    public bool IsCompleted => _operation.isDone;
    public WebRequest GetResult() => _operation.webRequest;
    public void OnCompleted(Action continuation) => _operation.OnContinue(continuation);
}
