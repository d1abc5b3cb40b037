namespace Snugfit.TrackingService;

/// <summary>One session record of a session-data report: its key, its seconds of use and its impressions.</summary>
public sealed record SessionRecord(string Key, int Duration, string ImpressionText, IReadOnlyList<ImpressionEntry> Impressions);
