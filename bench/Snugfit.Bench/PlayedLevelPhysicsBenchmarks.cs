using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Snugfit.Engine;

namespace Snugfit.Bench;

/// <summary>
/// The physics pair on a real level in play: the recorded level replayed to 20 % of its play, then
/// every frame from there to 80 % (the hand carrying items, items dropping into slots, lids turning,
/// the level's trigger volumes and contact listeners). Each fixed step through the engine's adapter
/// (transform sync in, kinematic hand, Jitter's step, write-back, trigger pass, contact reports) is
/// timed part by part, Jitter's own step among them, so both sides are measured on the same world in
/// the same state and a busy machine slows them alike. One step is too short to time on its own
/// steadily; the run of several hundred steps is not. The measured time is the whole run of frames;
/// the columns give Jitter's step, the adapter's step and their ratio (median over iterations). The
/// sync that queries make between steps (the game's ray casts and bounds pulling in what moved) is
/// adapter work too and is counted with the step; the ratio without it is shown beside.
/// Goal: the adapter at most 1.2x Jitter's step.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StepColumns))]
public class PlayedLevelPhysicsBenchmarks
{
    private const double From = 0.2, To = 0.8;

    // Filled while the iterations run (in this process), read by the columns afterwards.
    private static readonly ConcurrentDictionary<int, List<StepTimes>> Steps = new();

    /// <summary>
    /// Mean microseconds per step of one iteration: Jitter's step, the whole adapter step with the
    /// query sync between steps, the step alone, its parts, and the time inside Jitter's pose setters.
    /// </summary>
    private readonly record struct StepTimes(double Jitter, double Adapter, double StepOnly, double[] Parts, double PoseSets);

    private PlayedLevel _played = null!;
    private int _end;

    [Params(1, 5, 10)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _played = PlayedLevel.Record(Level);
        _end = _played.PlayableFrame + (int)(_played.PlayedFrames * To);
        Steps[Level] = new List<StepTimes>();
    }

    [IterationSetup]
    public void ReplayToTheStart()
    {
        _played.ReplayTo(_played.PlayableFrame + (int)(_played.PlayedFrames * From));
        PhysicsStepProfile.Clear();
    }

    [Benchmark]
    public void PlayedStepsFrom20To80Percent()
    {
        PhysicsStepProfile.Enabled = true;
        _played.AdvanceTo(_end);
        PhysicsStepProfile.Enabled = false;
    }

    [IterationCleanup]
    public void NoteTheSteps()
    {
        if (PhysicsStepProfile.Steps == 0) return;
        double jitter = PhysicsStepProfile.MeanMicroseconds(PhysicsStepProfile.Part.JitterStep);
        var parts = Enum.GetValues<PhysicsStepProfile.Part>().Select(PhysicsStepProfile.MeanMicroseconds).ToArray();
        Steps[Level].Add(new StepTimes(jitter, jitter * PhysicsStepProfile.AdapterOverJitter, jitter * PhysicsStepProfile.StepOverJitter,
            parts, PhysicsStepProfile.PoseSetMicroseconds));
    }

    [GlobalCleanup]
    public void Cleanup() => _played.Dispose();

    private sealed class StepColumns : ManualConfig
    {
        public StepColumns()
        {
            // In this process, so the columns can read what the iterations noted.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(2)
                .WithIterationCount(15).WithToolchain(InProcessEmitToolchain.Instance));
            AddColumn(new StepColumn("Jitter step", "Jitter's own step, mean over the run (µs), median over iterations", s => s.Jitter),
                new StepColumn("Adapter step", "The whole adapter step, Jitter's included, with the sync queries make between steps (µs), median over iterations", s => s.Adapter),
                new StepColumn("Adapter/Jitter", "Adapter step (query sync included) over Jitter's step in the same steps, median (min–max) over iterations", s => s.Adapter / s.Jitter, ratio: true),
                new StepColumn("Step only/Jitter", "The same without the query sync between steps (as measured before it was counted), median (min–max)", s => s.StepOnly / s.Jitter, ratio: true),
                new PartsColumn());
        }
    }

    private sealed class StepColumn(string name, string legend, Func<StepTimes, double> pick, bool ratio = false) : IColumn
    {
        public string Id => nameof(StepColumn) + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => legend;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (benchmarkCase.Parameters["Level"] is not int level || !Steps.TryGetValue(level, out var runs) || runs.Count == 0)
                return "-";
            var values = runs.Select(pick).Order().ToArray();
            double median = values[values.Length / 2];
            return ratio
                ? FormattableString.Invariant($"{median:0.00}x ({values[0]:0.00}–{values[^1]:0.00})")
                : FormattableString.Invariant($"{median:0.0} µs");
        }
    }

    // The adapter's own parts, each the median over iterations of its mean per step.
    private sealed class PartsColumn : IColumn
    {
        public string Id => nameof(PartsColumn);
        public string ColumnName => "Sync/Kinematic/Write-back/Triggers/Reports/Query sync (pose setters)";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 1;
        public bool IsNumeric => false;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "The adapter's parts besides Jitter's step (µs per step), each the median over iterations; in brackets the time inside Jitter's pose setters, part of sync, kinematic and query sync";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (benchmarkCase.Parameters["Level"] is not int level || !Steps.TryGetValue(level, out var runs) || runs.Count == 0)
                return "-";
            var shown = Enum.GetValues<PhysicsStepProfile.Part>().Where(p => p != PhysicsStepProfile.Part.JitterStep)
                .Select(p => runs.Select(r => r.Parts[(int)p]).Order().ElementAt(runs.Count / 2));
            double poseSets = runs.Select(r => r.PoseSets).Order().ElementAt(runs.Count / 2);
            return string.Join(" / ", shown.Select(v => FormattableString.Invariant($"{v:0.0}"))) + FormattableString.Invariant($" ({poseSets:0.0})");
        }
    }
}
