using System.Collections;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexNavigation;
using TalvexUtils;

namespace Game.Scripts.Controllers;

/// <summary>Loads, starts, ends and disposes the current level.</summary>
public class InGameController : SingletonBehaviour<InGameController>
{
    [SerializeField] private List<string> _levelList = new();

    public static event Action? GameStarted;
    public static event Action<bool>? GameEnded;

    public IReadOnlyList<string> Levels => _levelList;
    public Behaviours.LevelBehaviour? CurrentLevel { get; private set; }

    /// <summary>The level names, set when the scene is assembled.</summary>
    public void SetLevelList(IEnumerable<string> names)
    {
        _levelList.Clear();
        _levelList.AddRange(names);
    }

    protected override void OnAwake() { }

    protected override void OnDestroy()
    {
        Behaviours.LevelBehaviour.Completed -= OnLevelCompleted;
    }

    public void Initialize(Action? callback)
    {
        var template = GetLevelToLoad(PlayerData.Instance.PlayerLevel);
        if (template == null)
        {
            // Bad content must not take the game down: the loading panel stays up.
            Nav.Panel?.ChangePanel(GameContentTypes.LoadingPanel);
            return;
        }
        var instance = Scene.Instantiate(template.gameObject);
        CurrentLevel = instance.GetComponent<Behaviours.LevelBehaviour>();
        CurrentLevel!.Initialize(() =>
        {
            Nav.Panel?.ChangePanel(GameContentTypes.InGamePanel);
            StartGame();
            callback?.Invoke();
        });
    }

    public void Dispose()
    {
        if (CurrentLevel == null) return;
        CurrentLevel.Dispose();
        Scene.Destroy(CurrentLevel.gameObject);
        CurrentLevel = null;
    }

    /// <summary>The level template for a level number: the list repeats once passed.</summary>
    public Behaviours.LevelBehaviour? GetLevelToLoad(int playerLevel)
    {
        if (_levelList.Count == 0)
        {
            EngineLog.LogError("InGameController: the level list is empty; no level can be loaded");
            return null;
        }
        if (playerLevel < 1)
        {
            EngineLog.LogError($"InGameController: level number {playerLevel} is below 1; no level can be loaded");
            return null;
        }
        var index = (playerLevel - 1) % _levelList.Count;
        var name = _levelList[index];
        var path = "Levels/Level_" + name;
        var template = Resources.Load<SceneObject>(path);
        var level = template?.GetComponent<Behaviours.LevelBehaviour>();
        if (level == null) EngineLog.LogError($"InGameController: level '{name}' has no template at '{path}'");
        return level;
    }

    private void StartGame()
    {
        Behaviours.LevelBehaviour.Completed += OnLevelCompleted;
        GameStarted?.Invoke();
    }

    private void OnLevelCompleted(bool isSuccess)
    {
        EndGame(isSuccess);
        var tutorials = TutorialController.Instance;
        if (tutorials?.ActiveTutorial != null) tutorials.StopActiveTutorial();
    }

    private void EndGame(bool success)
    {
        Behaviours.LevelBehaviour.Completed -= OnLevelCompleted;
        EndGameRoutine(success).StartCoroutine(false, null);
    }

    private IEnumerator EndGameRoutine(bool success)
    {
        yield return new WaitForSeconds(1f);
        EngineLog.Log("GameoverPanel");
        var earned = Snugfit.Engine.Random.Range(100, 200);
        Nav.Panel?.ChangePanel(new GameOverPanelParams(success, earned, () => GameEnded?.Invoke(success)));
    }
}
