namespace Snugfit.TrackingService.Storage;

/// <summary>
/// How the running totals are keyed in the counters table: a section and an item. Totals of the whole
/// service sit in <see cref="Total"/> under their path in the statistics ("sessions.duration"); counts
/// per endpoint sit in a section of their own with the endpoint as the item; per-step progress counts
/// in "step.STATUS.FIELD" with the step name as the item, so no name can be mistaken for another.
/// </summary>
public static class CounterSections
{
    public const string Total = "total";
    public const string Requests = "requests";
    public const string AcceptedRequests = "acceptedRequests";
    public const string RejectedRequests = "rejectedRequests";
    public const string FaultedRequests = "faultedRequests";
    public const string StepPrefix = "step.";

    public static readonly IReadOnlyList<string> RequestSections = new[] { Requests, AcceptedRequests, RejectedRequests, FaultedRequests };

    public static readonly IReadOnlyList<string> StepFields = new[] { "records", "stepCount", "stepDuration" };

    public static string Step(int status, string field) => StepPrefix + (status == 1 ? "1" : "0") + "." + field;

    /// <summary>The "fault" a request is logged with for a delay only: it is still served, so it counts as accepted or rejected.</summary>
    public const string DelayFault = "delay";

    /// <summary>Which per-endpoint section a request of this outcome counts in, besides <see cref="Requests"/>.</summary>
    public static string OutcomeOf(int status, string? fault) =>
        fault is not null && fault != DelayFault ? FaultedRequests : status == 200 ? AcceptedRequests : RejectedRequests;
}
