using Snugfit.Engine;
using TalvexCoroutine;

namespace Game.Scripts.Behaviours;

/// <summary>The root of every level template: set-up, delayed completion with confetti, disposal.</summary>
public class LevelBehaviour : Component
{
    [SerializeField] protected SkyMaterial? _skybox;

    public static event Action? Started;
    public static event Action<bool>? Completed;

    /// <summary>The sky this level shows while it is loaded.</summary>
    public SkyMaterial? Skybox => _skybox;

    public virtual void Initialize(Action? onInitialized)
    {
        Started?.Invoke();
        if (_skybox != null) RenderSettings.skybox = _skybox;
        onInitialized?.Invoke();
    }

    public virtual void Dispose() => Tweens.KillAll(false);

    protected virtual void Complete(bool isSuccess, float delayTime)
    {
        Tweens.KillAll(false);
        if (isSuccess) ConfettiBehaviour.Launch();
        CoroutineController.DoAfterGivenTime(delayTime, () => Completed?.Invoke(isSuccess));
    }
}
