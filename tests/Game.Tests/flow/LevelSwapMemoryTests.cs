using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Snugfit.Engine;

namespace Game.Tests.flow;

/// <summary>
/// At a level swap the collector's spare memory is given back in the frame the cover is fully
/// down, in which the scene is not drawn; the next level is set up in a later frame, still under the
/// full cover, and from then on the scene is drawn again.
/// </summary>
public class LevelSwapMemoryTests
{
    private sealed record FrameSeen(bool SceneCovered, int Releases, string? Level, float CoverAlpha, bool CoverUp);

    [Fact]
    public void The_memory_goes_back_once_per_swap_under_the_full_cover_and_the_next_level_comes_a_frame_later()
    {
        var levels = new Dictionary<string, string> { ["A"] = LoopFixture.TimedLevel("A", 0.5f), ["B"] = LoopFixture.TimedLevel("B", 30f) };
        using var loop = new LoopFixture(levels, new[] { "A", "B" });
        Assert.True(loop.Host.RunUntil(() => InGameController.Instance!.CurrentLevel?.gameObject.name == "Level_A" && !RenderSettings.sceneCovered, 10));

        var seen = new List<FrameSeen>();
        Assert.True(loop.Host.RunUntil(() =>
        {
            loop.TakeTheRewardWhenOffered();
            var fade = CrossfadeBehaviour.Instance!;
            var level = InGameController.Instance!.CurrentLevel;
            seen.Add(new FrameSeen(RenderSettings.sceneCovered, SpareMemory.Releases, level?.gameObject.name,
                fade.Image.color.a, fade.gameObject.activeSelf));
            return level?.gameObject.name == "Level_B" && !fade.gameObject.activeSelf;
        }, 30));

        int before = seen[0].Releases;
        int released = seen.FindIndex(f => f.Releases > before);
        Assert.True(released >= 0, "no memory was given back at the swap");
        Assert.Equal(before + 1, seen[^1].Releases);
        // The frame that gave memory back had the scene fully covered and no next level yet.
        Assert.True(seen[released].SceneCovered);
        Assert.NotEqual("Level_B", seen[released].Level);
        Assert.Equal(1f, seen[released].CoverAlpha, 3);
        // Level B arrived in a later frame, still under the full cover, which then starts to lift.
        int arrived = seen.FindIndex(f => f.Level == "Level_B");
        Assert.True(arrived > released, $"level B came in frame {arrived}, memory went back in frame {released}");
        Assert.Equal(1f, seen[arrived].CoverAlpha, 3);
        // Whenever the cover let anything through, the scene was drawn.
        Assert.All(seen.Where(f => f.CoverUp && f.CoverAlpha < 1f), f => Assert.False(f.SceneCovered));
        Assert.False(RenderSettings.sceneCovered);
    }
}
