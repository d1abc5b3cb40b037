using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit;
using Game.Scripts.Views;
using Snugfit.Engine;
using TalvexGM;
using TalvexNavigation;

namespace Game.Tests.flow;

/// <summary>
/// The real scene of the game on the headless host, with levels written to a private content
/// folder so each test chooses its own list.
/// </summary>
internal sealed class LoopFixture : IDisposable
{
    private readonly string _contentRoot;
    private readonly string _previousRoot;

    public HeadlessHost Host { get; }
    public int Ended { get; private set; }
    public List<bool> Outcomes { get; } = new();

    public LoopFixture(IReadOnlyDictionary<string, string> levels, IReadOnlyList<string> levelList, bool resetPrefs = true, AppOptions? options = null)
    {
        _previousRoot = Resources.ContentRoot;
        _contentRoot = Path.Combine(Path.GetTempPath(), "snugfit-loop-" + Guid.NewGuid().ToString("N"));
        // The scene's own parts (touch surface, hints, item data) come from the shipped content;
        // only the levels are the test's.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), _contentRoot);
        var levelFolder = Path.Combine(_contentRoot, "Levels");
        if (Directory.Exists(levelFolder)) Directory.Delete(levelFolder, true);
        Directory.CreateDirectory(levelFolder);
        foreach (var (name, json) in levels)
            File.WriteAllText(Path.Combine(_contentRoot, "Levels", "Level_" + name + ".json"), json);
        Resources.ContentRoot = _contentRoot;

        if (resetPrefs) PlayerPrefs.DeleteAll();
        PlayerData.ResetDeclarations();
        TalGmControllerBase.ResetGate();
        Host = new HeadlessHost(540, 960);
        GameScene.Build(options ?? new AppOptions(), levelList);
        InGameController.GameEnded += OnEnded;
    }

    private void OnEnded(bool success)
    {
        Ended++;
        Outcomes.Add(success);
    }

    public static string TimedLevel(string name, float seconds) => $$"""
        {
          "name": "Level_{{name}}",
          "components": [
            { "type": "WrappleLevelBehaviour" },
            { "type": "MiniGameController", "_miniGames": [ {"ref": "Job:SelfCompletingMiniGame"} ] }
          ],
          "children": [ { "name": "Job", "components": [ { "type": "SelfCompletingMiniGame", "_seconds": {{seconds}} } ] } ]
        }
        """;

    public static string FailingLevel(string name) => $$"""
        { "name": "Level_{{name}}", "components": [ { "type": "FailingLevel" } ] }
        """;

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public bool RunUntilEnded(int count, double maxSeconds = 120) => Host.RunUntil(() =>
    {
        TakeTheRewardWhenOffered();
        return Ended >= count;
    }, maxSeconds);

    private bool _pressing;

    /// <summary>Plays the result screen as a player does: a press and a release on its claim button.</summary>
    public void TakeTheRewardWhenOffered()
    {
        if (_pressing)
        {
            Host.Input.Release();
            _pressing = false;
            return;
        }
        var panel = Nav.Panel?.ActivePanelView as GameOverPanel;
        var claim = panel?.ClaimButton;
        if (claim == null || !claim.interactable || !claim.gameObject.activeInHierarchy) return;
        Host.Input.Press(((RectTransform)claim.transform).GetScreenBounds().center);
        _pressing = true;
    }

    public void Dispose()
    {
        InGameController.GameEnded -= OnEnded;
        Host.Dispose();
        TalGmControllerBase.ResetGate();
        Resources.ContentRoot = _previousRoot;
        try { Directory.Delete(_contentRoot, true); } catch (IOException) { }
    }
}

/// <summary>A level kind that ends as a failure soon after it starts.</summary>
public class FailingLevel : Game.Scripts.Behaviours.LevelBehaviour
{
    public override void Initialize(Action? onInitialized)
    {
        base.Initialize(onInitialized);
        // Ending kills every tween; waiting out the crossfade keeps its cover from staying up over the result screen.
        TalvexCoroutine.CoroutineController.DoAfterGivenTime(1f, () => Complete(false, 0.5f));
    }
}
