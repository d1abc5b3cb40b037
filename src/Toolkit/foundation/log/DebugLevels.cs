namespace TalvexLog;

/// <summary>
/// Severity of a log line. The gaps are deliberate: a logger passes a level by numeric comparison,
/// so new levels can slot in between without renumbering stored settings.
/// </summary>
public enum DebugLevels
{
    None = 0,
    Debug = 5,
    Info = 10,
    Warning = 20,
    Exception = 30,
    Error = 40,
    Special = 50,
}
