using System.Runtime.InteropServices;
using Snugfit.Engine;

namespace Snugfit;

/// <summary>
/// Turns the system's requests to stop (SIGTERM from a logout, `kill` or `timeout`; SIGINT from
/// Ctrl+C; SIGHUP from a closed terminal) into an ordinary quit: the game saves, sends what it
/// must within its bound, and exits with 0, instead of being cut off mid-write.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    /// <summary>The signal that asked the game to quit, if one did.</summary>
    public PosixSignal? Received { get; private set; }

    public static QuitSignals Register()
    {
        var signals = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal)); }
            catch (PlatformNotSupportedException) { /* this system does not send it */ }
        }
        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The default would end the process at once; the quit runs on the main thread instead.
        context.Cancel = true;
        if (Received != null) return;
        Received = context.Signal;
        MainThread.Post(() =>
        {
            EngineLog.Log($"snugfit: {context.Signal} received; quitting");
            Application.Quit();
        });
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
