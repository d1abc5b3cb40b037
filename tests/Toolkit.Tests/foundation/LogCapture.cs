/*
 * Records engine log lines for a test by subscribing to EngineLog.LineWritten until disposed. It
 * also sets the static debug switch and turns console output off, then puts both back, so use it
 * in a using block.
 */
using Snugfit.Engine;
using TalvexLog;

namespace Toolkit.Tests.foundation;

/// <summary>Collects engine log lines while alive, with the toolkit's debug switch set as asked.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _previousSwitch;
    private readonly bool _previousConsole;

    public List<(LogChannel Channel, string Text)> Lines { get; } = new();

    public LogCapture(bool debugMode = true)
    {
        _previousSwitch = TalLog.IsDebugModeOn;
        _previousConsole = EngineLog.WriteToConsole;
        TalLog.IsDebugModeOn = debugMode;
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += OnLine;
    }

    private void OnLine(LogChannel channel, string text) => Lines.Add((channel, text));

    /// <summary>
    /// Evaluated when enumerated, so it reflects the lines present then; a line logged during the
    /// enumeration would make it throw.
    /// </summary>
    public IEnumerable<string> On(LogChannel channel) => Lines.Where(l => l.Channel == channel).Select(l => l.Text);

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        TalLog.IsDebugModeOn = _previousSwitch;
        EngineLog.WriteToConsole = _previousConsole;
    }
}
