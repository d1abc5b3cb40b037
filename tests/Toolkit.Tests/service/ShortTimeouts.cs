using Snugfit.Engine;

namespace Toolkit.Tests.Service;

/// <summary>
/// Every request timeout shortened by the same factor while it lives, so a test that holds an
/// answer back past a timeout waits a fraction of the real time; the delays it injects scale with it.
/// </summary>
internal sealed class ShortTimeouts : IDisposable
{
    private readonly double _previous;

    public ShortTimeouts(double scale)
    {
        _previous = WebRequest.TimeoutScale;
        WebRequest.TimeoutScale = scale;
    }

    public void Dispose() => WebRequest.TimeoutScale = _previous;
}
