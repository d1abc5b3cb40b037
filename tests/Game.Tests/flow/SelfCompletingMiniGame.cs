using Game.Scripts.MiniGame;
using Snugfit.Engine;
using TalvexCoroutine;

namespace Game.Tests.flow;

/// <summary>
/// A job for loop tests that need levels without packing: it completes by itself a set time after
/// it starts, so the turns of the loop can be timed exactly.
/// </summary>
public class SelfCompletingMiniGame : MiniGameBehaviour
{
    [SerializeField] private float _seconds = 1.5f;

    public override void Activate()
    {
        base.Activate();
        CoroutineController.DoAfterGivenTime(_seconds, () => CompleteGame(true, 0.5f));
    }
}
