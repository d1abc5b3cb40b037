using Game.Scripts.Models;
using Game.Tests.content;
using Snugfit;
using Snugfit.Engine;
using TalvexGM;

namespace Game.Tests.Autoplay;

/// <summary>
/// The game's real scene on the headless host with the autoplay bot playing the given levels, as
/// <c>--headless --autoplay N</c> runs it, but in-process and on the virtual clock.
/// </summary>
internal sealed class AutoplayRun : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost Host { get; }
    public AutoplayDriver Bot { get; }

    public AutoplayRun(IReadOnlyList<string> levels, int count, AppOptions? options = null, double? mistakes = null)
    {
        GameContent.Use();
        PlayerPrefs.DeleteAll();
        PlayerData.ResetDeclarations();
        TalGmControllerBase.ResetGate();
        Application.ResetQuitRequest();
        Host = new HeadlessHost(AppOptions.DefaultWindowWidth, AppOptions.DefaultWindowHeight);
        GameScene.Build(options ?? new AppOptions(), levels);
        var go = new SceneObject("Autoplay");
        Scene.DontDestroyOnLoad(go);
        Bot = go.AddComponent<AutoplayDriver>();
        Bot.MistakeShare = mistakes;
        Bot.Begin(count, AutoplayPacing.Fast);
    }

    /// <summary>Runs frames until the bot has written its last line (or the time is up); false if it never did.</summary>
    public bool RunToEnd(double maxSeconds) => Host.RunUntil(() => Bot.SummaryLine != null, maxSeconds, FrameTime);

    public void Dispose()
    {
        Host.Dispose();
        if (ReferenceEquals(Input.Override, Bot.Pointer)) Input.Override = null;
        TalGmControllerBase.ResetGate();
        Application.ResetQuitRequest();
    }
}
