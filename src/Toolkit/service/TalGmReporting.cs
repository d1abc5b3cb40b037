namespace TalvexGM;

/// <summary>One-off reports to the tracking service and the session reporting. (Not built yet.)</summary>
public class TalGmReporting
{
}
