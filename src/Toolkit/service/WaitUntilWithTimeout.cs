using Snugfit.Engine;

namespace TalvexGM;

/// <summary>
/// Waits until the predicate holds, but never longer than the timeout (seconds of frame time,
/// counted down once per frame as the engine polls it).
/// </summary>
public sealed class WaitUntilWithTimeout : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    private float _timeout;

    public WaitUntilWithTimeout(float timeout, Func<bool> predicate)
    {
        _timeout = timeout;
        _predicate = predicate;
    }

    public override bool keepWaiting
    {
        get
        {
            _timeout -= Time.deltaTime;
            if (_timeout <= 0) return false;
            return !_predicate();
        }
    }
}
