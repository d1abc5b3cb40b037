using Snugfit.Engine;

namespace TalvexLog;

/// <summary>
/// Per-component logger. Every component keeps one, named after itself, with the lowest level it
/// lets through. All loggers share <see cref="IsDebugModeOn"/>: while it is off nothing at all is
/// written, whatever the level. Logging never throws and never changes program flow.
/// </summary>
public class TalLog
{
    private string? _componentName;

    /// <summary>
    /// Process-wide switch, off at start. Nothing in the toolkit turns it on; the embedding
    /// application (or a developer tool) does.
    /// </summary>
    public static bool IsDebugModeOn { get; set; }

    /// <summary>Lowest level this logger writes; may be changed at any time.</summary>
    public DebugLevels DebugLevel;

    public TalLog(string? componentName, DebugLevels debugLevel)
    {
        _componentName = componentName;
        DebugLevel = debugLevel;
    }

    /// <summary>"[Name] " (with the trailing space), or "" when there is no name.</summary>
    public string ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? "" : $"[{_componentName}] ";
        set => _componentName = value;
    }

    /// <summary>
    /// Whether a line of <paramref name="level"/> would be written now. Callers on periodic paths
    /// ask first, so a message that nobody will see is never built.
    /// </summary>
    public bool IsEnabled(DebugLevels level) => IsDebugModeOn && DebugLevel <= level;

    public void Debug(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Debug) ShowLog(log, DebugLevels.Debug, prefix);
    }

    public void Info(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Info) ShowLog(log, DebugLevels.Info, prefix);
    }

    public void Warning(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Warning) ShowLog(log, DebugLevels.Warning, prefix);
    }

    public void Error(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Error) ShowLog(log, DebugLevels.Error, prefix);
    }

    /// <summary>Formats one line and sends it to the channel of its level.</summary>
    internal void ShowLog(string? log, DebugLevels debugLevel, string? prefix)
    {
        // Checked first so a silenced logger does not even build the string.
        if (!IsDebugModeOn) return;
        var line = FormatLine(log, prefix);
        try
        {
            switch (debugLevel)
            {
                case DebugLevels.Debug: EngineLog.LogWarning("[DEBUG] " + line); break;
                case DebugLevels.Info: EngineLog.Log(line); break;
                case DebugLevels.Warning: EngineLog.LogWarning(line); break;
                case DebugLevels.Exception: EngineLog.LogException(new Exception(line)); break;
                case DebugLevels.Error:
                case DebugLevels.Special: EngineLog.LogError(line); break;
            }
        }
        catch (Exception)
        {
            // A faulty log listener must not take the caller down with it.
        }
    }

    internal string FormatLine(string? log, string? prefix)
    {
        var bracketed = string.IsNullOrEmpty(prefix) ? "" : "[" + prefix + "]";
        return ComponentName + bracketed + ": " + log;
    }
}
