using System.Net;
using System.Net.Sockets;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Game.Tests.content;
using Snugfit;
using Snugfit.Engine;
using TalvexGM;
using TalvexNavigation;

namespace Game.Tests.flow;

/// <summary>
/// The start of the game: the cover comes down over the loading panel while the start-up gate is
/// still closed, the first level is set up under it, and the level takes presses as it lifts.
/// </summary>
public class StartupCoverTests
{
    private static readonly Dictionary<string, string> OneLevel = new() { ["A"] = LoopFixture.TimedLevel("A", 30f) };

    private static CrossfadeBehaviour Fade => CrossfadeBehaviour.Instance!;

    private static bool Covering => CrossfadeBehaviour.Instance is { } fade && fade.gameObject.activeSelf;

    [Fact]
    public void The_cover_comes_down_before_the_gate_opens_and_the_first_level_starts_under_it_without_a_second_fade()
    {
        using var loop = new LoopFixture(OneLevel, new[] { "A" });
        loop.Host.Frame();
        Assert.True(Covering, "the cover did not start with the first frame");

        // The cover's opacity from frame to frame until the level is on show again.
        var alphas = new List<float>();
        float alphaWhenTheLevelCame = -1f;
        Assert.True(loop.Host.RunUntil(() =>
        {
            if (Covering) alphas.Add(Fade.Image.color.a);
            if (alphaWhenTheLevelCame < 0 && InGameController.Instance?.CurrentLevel != null) alphaWhenTheLevelCame = Fade.Image.color.a;
            return alphaWhenTheLevelCame >= 0 && !Covering;
        }, 5));

        Assert.True(TalGmControllerBase.IsInitialized);
        Assert.Equal(1f, alphaWhenTheLevelCame, 3);
        // Up once, then down once: the loop did not fade in a second time after the gate opened.
        int top = alphas.IndexOf(alphas.Max());
        for (int i = 1; i <= top; i++) Assert.True(alphas[i] >= alphas[i - 1], $"the cover went up and down before it was full (frame {i})");
        for (int i = top + 1; i < alphas.Count; i++) Assert.True(alphas[i] <= alphas[i - 1], $"the cover came back while lifting (frame {i})");
        // 0.35 s down and 0.45 s up, at 60 frames a second.
        Assert.InRange(alphas.Count, 45, 52);
    }

    [Fact]
    public async Task With_the_gate_still_closed_when_the_cover_is_down_the_loading_panel_shows_again_until_it_opens()
    {
        // A service that takes the connection and never answers keeps the gate closed.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<Socket>();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var socket = await silent.AcceptSocketAsync();
                    lock (held) held.Add(socket);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
        });
        var url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}";
        try
        {
            // A client that has not yet answered the gate in this process, as at a real start.
            TalGm.ResetStatics();
            TalGmConfig.ResetStatics();
            using var loop = new LoopFixture(OneLevel, new[] { "A" }, options: new AppOptions { ServiceUrl = url });
            loop.Host.MaxRequestWait = TimeSpan.Zero;

            loop.Host.Step(1.2);
            Assert.False(TalGmControllerBase.IsInitialized, $"the gate opened: {TalGm.Status}");
            Assert.False(Covering, "the cover stayed up over the loading panel");
            Assert.Equal(GameContentTypes.LoadingPanel, Nav.Panel!.ActiveView?.ContentType);
            Assert.Null(InGameController.Instance!.CurrentLevel);

            // The service goes away: the gate opens on the stored settings and the loop starts with a fade of its own.
            silent.Stop();
            lock (held) foreach (var socket in held) socket.Close();
            loop.Host.MaxRequestWait = TimeSpan.FromSeconds(30);
            float alphaWhenTheLevelCame = -1f;
            Assert.True(loop.Host.RunUntil(() =>
            {
                if (InGameController.Instance?.CurrentLevel != null) alphaWhenTheLevelCame = Fade.Image.color.a;
                return alphaWhenTheLevelCame >= 0;
            }, 60));
            Assert.True(TalGmControllerBase.IsInitialized);
            Assert.Equal(1f, alphaWhenTheLevelCame, 3);
        }
        finally
        {
            TalGm.ResetStatics();
            TalGmConfig.ResetStatics();
            silent.Stop();
            lock (held) foreach (var socket in held) socket.Dispose();
            await accepting.WaitAsync(TimeSpan.FromSeconds(5));
        }
    }

    [Fact]
    public void A_press_on_an_item_as_the_cover_starts_to_lift_picks_it_up()
    {
        GameContent.Use();
        PlayerPrefs.DeleteAll();
        PlayerData.ResetDeclarations();
        TalGmControllerBase.ResetGate();
        using var host = new HeadlessHost(AppOptions.DefaultWindowWidth, AppOptions.DefaultWindowHeight);
        try
        {
            GameScene.Build(new AppOptions(), GameScene.LevelList.Take(1).ToList());
            // The first frame in which the cover lifts over the level.
            Assert.True(host.RunUntil(() => InGameController.Instance?.CurrentLevel != null && Covering && Fade.Image.color.a < 1f, 10));
            var items = new List<IItem>();
            PackingBoard.GetGrabbableItems(items);
            var item = Assert.IsAssignableFrom<Component>(items[0]);
            host.Input.Press(PackingBoard.TouchPointOf(item)!.Value);
            host.RunFrames(2);

            Assert.True(Covering, "the cover was gone before the press was taken");
            Assert.Same(items[0], PackingBoard.Hand!.CurrentItem);
            host.Input.Release();
        }
        finally
        {
            TalGmControllerBase.ResetGate();
        }
    }
}
