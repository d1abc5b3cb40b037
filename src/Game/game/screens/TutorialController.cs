using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;
using TalvexUtils;

namespace Game.Scripts.Controllers;

/// <summary>Owns the hint overlays, keyed by type, and plays at most one at a time.</summary>
public class TutorialController : SingletonBehaviour<TutorialController>
{
    [SerializeField] private TutorialDictionary _tutorialDictionary = new();

    private TutorialBase? _activeTutorial;
    // What the playing hint calls when it ends, and the end handler made once for every hint.
    private Action? _onActiveComplete;
    private Action? _onActiveEnded;

    public TutorialBase? ActiveTutorial => Active;

    // A hint destroyed while it showed never reports its end: it no longer counts as playing.
    private TutorialBase? Active
    {
        get
        {
            if (_activeTutorial != null && _activeTutorial.IsDestroyed) _activeTutorial = null;
            return _activeTutorial;
        }
    }
    public IReadOnlyDictionary<TutorialType, TutorialBase> Tutorials => _tutorialDictionary;

    protected override void OnAwake() { }

    public void Play(TutorialType type, Action? onComplete, string text, float speedMultiplier)
    {
        if (Active != null)
        {
            EngineLog.LogError("There is a tutorial which is currently running!");
            return;
        }
        if (!_tutorialDictionary.TryGetValue(type, out var tutorial) || tutorial == null || tutorial.IsDestroyed)
        {
            EngineLog.LogError("There is not a tutorial with type: " + type);
            return;
        }
        _activeTutorial = tutorial;
        _onActiveComplete = onComplete;
        _onActiveEnded ??= OnActiveEnded;
        tutorial.Animate(_onActiveEnded, text, speedMultiplier);
    }

    private void OnActiveEnded()
    {
        var onComplete = _onActiveComplete;
        _onActiveComplete = null;
        _activeTutorial = null;
        onComplete?.Invoke();
    }

    public void StopActiveTutorial()
    {
        if (Active is { } active)
        {
            active.OnFinish();
            return;
        }
        EngineLog.LogWarning("There is not an active tutorial!");
    }
}
