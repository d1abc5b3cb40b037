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

    public TutorialBase? ActiveTutorial => _activeTutorial;
    public IReadOnlyDictionary<TutorialType, TutorialBase> Tutorials => _tutorialDictionary;

    protected override void OnAwake() { }

    public void Play(TutorialType type, Action? onComplete, string text, float speedMultiplier)
    {
        if (_activeTutorial != null)
        {
            EngineLog.LogError("There is a tutorial which is currently running!");
            return;
        }
        if (!_tutorialDictionary.TryGetValue(type, out var tutorial) || tutorial == null)
        {
            EngineLog.LogError("There is not a tutorial with type: " + type);
            return;
        }
        _activeTutorial = tutorial;
        tutorial.Animate(() =>
        {
            _activeTutorial = null;
            onComplete?.Invoke();
        }, text, speedMultiplier);
    }

    public void StopActiveTutorial()
    {
        if (_activeTutorial != null)
        {
            _activeTutorial.OnFinish();
            return;
        }
        EngineLog.LogWarning("There is not an active tutorial!");
    }
}
