using Game.Scripts.Views;
using Game.Tests.flow;
using Snugfit.Engine;

namespace Game.Tests.screens;

/// <summary>The player is told, on screen, when progress cannot be saved, and the game plays on.</summary>
public class SaveProblemBannerTests
{
    [Fact]
    public void A_store_that_cannot_be_written_shows_the_banner_with_the_reason_and_the_level_still_plays()
    {
        var blocker = Path.GetTempFileName();
        try
        {
            // A file where the data folder would have to be: nothing can be saved.
            Assert.False(PlayerPrefs.Open(Path.Combine(blocker, "data", "prefs.db")));
            using var loop = new LoopFixture(new Dictionary<string, string> { ["A"] = LoopFixture.TimedLevel("A", 0.5f) }, new[] { "A" }, resetPrefs: false);

            Assert.True(loop.RunUntilEnded(1));
            var banner = Scene.FindObjectOfType<NoticeBanner>()!;

            Assert.NotNull(PlayerPrefs.SaveProblem);
            Assert.Equal("Progress cannot be saved: " + PlayerPrefs.SaveProblem, banner.ShownText);
        }
        finally
        {
            PlayerPrefs.Close();
            File.Delete(blocker);
        }
    }

    [Fact]
    public void With_nothing_wrong_the_banner_stays_hidden()
    {
        using var loop = new LoopFixture(new Dictionary<string, string> { ["A"] = LoopFixture.TimedLevel("A", 0.5f) }, new[] { "A" });
        Assert.True(loop.Host.RunUntil(() => Game.Scripts.Controllers.InGameController.Instance?.CurrentLevel != null, 30));
        loop.Host.RunFrames(2);
        Assert.Null(Scene.FindObjectOfType<NoticeBanner>()!.ShownText);
    }
}
