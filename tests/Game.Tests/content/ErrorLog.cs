using Snugfit.Engine;

namespace Game.Tests.content;

/// <summary>Collects the error lines the engine writes while it is alive.</summary>
internal sealed class ErrorLog : IDisposable
{
    private readonly List<string> _lines = new();

    public ErrorLog() => EngineLog.LineWritten += OnLine;

    public IReadOnlyList<string> Lines => _lines;

    private void OnLine(LogChannel channel, string message)
    {
        if (channel == LogChannel.Error) _lines.Add(message);
    }

    public void Dispose() => EngineLog.LineWritten -= OnLine;
}
