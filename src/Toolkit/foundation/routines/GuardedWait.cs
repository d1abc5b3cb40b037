using Snugfit.Engine;

namespace TalvexCoroutine;

/// <summary>
/// Stands in for a keyed routine's custom wait so a throwing condition ends that routine through
/// its normal end (and out of the registry) instead of silently killing the wrapper. One per
/// routine, reused at every yield.
/// </summary>
internal sealed class GuardedWait : CustomYieldInstruction
{
    public CustomYieldInstruction? Inner;
    public bool Faulted;

    public override bool keepWaiting
    {
        get
        {
            if (Inner == null) return false;
            try
            {
                return Inner.keepWaiting;
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, "Coroutine wait");
                Faulted = true;
                Inner = null;
                return false;
            }
        }
    }
}
