using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Snugfit.Bench;

/// <summary>
/// A level as it is played, not as it idles: the bot's recorded pointer path replayed in the
/// headless loop from the first playable frame to the end of the result screen (pointer moving,
/// items picked up and flying into their slots, lids turning, boxes leaving, coins flying). Each
/// iteration replays the same frames in a fresh run, so the figure is the mean frame of a played
/// level; goal: far under the 16.7 ms frame, 0 B. Level creation is not part of a played level: in
/// <see cref="PlayedLevelFrames"/> the next level, which the result screen makes ready over its
/// frames, is made before the window; <see cref="PlayedLevelFramesMakingNextLevel"/> leaves that
/// work in the window, as in the game.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class PlayedLevelBenchmarks
{
    private PlayedLevel _played = null!;

    [Params(1, 5)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _played = PlayedLevel.Record(Level);
        Frames = _played.PlayedFrames;
        Console.WriteLine($"// level {Level}: playable at frame {_played.PlayableFrame}, {Frames} frames played");
    }

    /// <summary>Frames replayed per iteration (BenchmarkDotNet divides by it).</summary>
    public int Frames { get; private set; }

    [IterationSetup(Target = nameof(PlayedLevelFrames))]
    public void ReplayToPlayableWithNextLevelMade()
    {
        _played.ReplayTo(_played.PlayableFrame);
        _played.MakeNextLevelAhead();
    }

    [IterationSetup(Target = nameof(PlayedLevelFramesMakingNextLevel))]
    public void ReplayToPlayable() => _played.ReplayTo(_played.PlayableFrame);

    /// <summary>The level played and its result screen.</summary>
    [Benchmark(Baseline = true)]
    public void PlayedLevelFrames() => _played.AdvanceTo(_played.EndFrame);

    /// <summary>The same frames with the next level's creation in them, where the result screen does it.</summary>
    [Benchmark]
    public void PlayedLevelFramesMakingNextLevel() => _played.AdvanceTo(_played.EndFrame);

    [IterationCleanup]
    public void Check() => _played.CheckSameAsRecorded();

    [GlobalCleanup]
    public void Cleanup() => _played.Dispose();
}
