using Game.Scripts.MiniGame;
using Snugfit.Engine;
using TalvexCoroutine;

namespace Snugfit;

/// <summary>
/// A placeholder job for levels that have no packing yet: it completes by itself a moment after it
/// starts, so the level loop can be run end to end.
/// </summary>
public class TimedMiniGame : MiniGameBehaviour
{
    [SerializeField] private float _seconds = 1.5f;

    public override void Activate()
    {
        base.Activate();
        CoroutineController.DoAfterGivenTime(_seconds, () => CompleteGame(true, 0.5f));
    }
}
