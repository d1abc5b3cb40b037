namespace Snugfit.TrackingService;

/// <summary>One aggregated step of a progress report: a step name and outcome, how many attempts, how many seconds.</summary>
public sealed record ProgressEntry(string StepName, int StepCount, int StepDuration, int Status);
