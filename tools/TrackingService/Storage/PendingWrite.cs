namespace Snugfit.TrackingService.Storage;

/// <summary>
/// One request's write waiting for a transaction: the request row goes in first, then
/// <see cref="Apply"/> writes the report's rows with the request's id; the task completes with the
/// result once the transaction holding it has committed.
/// </summary>
public sealed class PendingWrite
{
    private readonly Func<StoreTransaction, long, object?> _apply;
    private readonly TaskCompletionSource<object?> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public PendingWrite(IncomingRequest request, Func<StoreTransaction, long, object?> apply, bool arrivalOnly = false)
    {
        Request = request;
        _apply = apply;
        ArrivalOnly = arrivalOnly;
    }

    public IncomingRequest Request { get; }

    /// <summary>Logs the request without an outcome yet; the result is the new entry's id.</summary>
    public bool ArrivalOnly { get; }

    public Task<object?> Completion => _completion.Task;

    public object? Apply(StoreTransaction transaction, long requestId) => _apply(transaction, requestId);

    public void Succeed(object? result) => _completion.TrySetResult(result);

    public void Fail(Exception error) => _completion.TrySetException(error);
}
