using System.Diagnostics.Tracing;
using System.Globalization;
using Snugfit.Engine;

namespace Snugfit.Bench;

/// <summary>
/// Where a played level's allocations come from: replays a recorded level many times and prints
/// the frames that allocated (main thread and all threads), what allocated by component, routine
/// and tween callback, the runtime's allocation samples by type, and from the fourth replay on the
/// physics step split into its parts (the adapter against Jitter's own step, timed in the same
/// steps). Run with <c>-- --alloc-probe LEVEL [REPLAYS] [by-frame] [making-next-level]</c> (by-frame:
/// each allocating frame's origins on a line of its own; making-next-level: the next level is made
/// by the result screen inside the measured frames, as in the game, instead of before them, since
/// level creation is not a played level's work); not a benchmark.
/// </summary>
public sealed class AllocationProbe : EventListener
{
    private readonly Dictionary<string, long> _byType = new(StringComparer.Ordinal);
    private readonly List<EventSource> _sources = new();
    private bool _enabled;
    private bool _listening;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name != "Microsoft-Windows-DotNETRuntime") return;
        lock (_sources) _sources.Add(source);
        if (_listening) EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
    }

    private void Listen()
    {
        _listening = true;
        lock (_sources) foreach (var s in _sources) EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_enabled || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var type = index >= 0 ? e.Payload[index] as string ?? "?" : "?";
        lock (_byType) _byType[type] = _byType.GetValueOrDefault(type) + 1;
    }

    public static void Run(string[] args)
    {
        int level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        int replays = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
        bool byFrame = args.Skip(3).Contains("by-frame");
        bool makingNext = args.Skip(3).Contains("making-next-level");
        var origins = new Dictionary<string, (long Bytes, int Times)>(StringComparer.Ordinal);
        var frameOrigins = new List<string>();
        using var played = PlayedLevel.Record(level);
        Console.WriteLine($"level {level}: playable at frame {played.PlayableFrame}, {played.PlayedFrames} frames played; " +
            (makingNext ? "the next level made by the result screen in the measured frames" : "the next level made before the measured frames"));
        var probe = new AllocationProbe();
        var perFrame = new long[played.EndFrame];
        var perFrameAll = new long[played.EndFrame];
        // The frame in which the level reports its completion: what comes after is the result screen.
        int completedAt = -1;
        int frameNow = -1;
        Action<bool> onCompleted = _ => { if (completedAt < 0 && frameNow >= 0) completedAt = frameNow; };
        Game.Scripts.Behaviours.LevelBehaviour.Completed += onCompleted;
        for (int r = 0; r < replays; r++)
        {
            if (r == 1) probe.Listen();
            played.ReplayTo(played.PlayableFrame);
            if (!makingNext) played.MakeNextLevelAhead();
            // The first replay measures frame by frame without the listener (whose own events
            // allocate on other threads); the others only feed the samples.
            probe._enabled = r > 0;
            for (int f = played.PlayableFrame; f < played.EndFrame; f++)
            {
                frameNow = r == 0 ? f : -1;
                // Traced twice: the second replay's figures are free of the trace's first-seen bookkeeping.
                FrameAllocationTrace.Enabled = r == 1 || r == 2;
                PhysicsStepProfile.Enabled = r >= 3;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long beforeAll = GC.GetTotalAllocatedBytes(true);
                played.AdvanceTo(f + 1);
                FrameAllocationTrace.Enabled = false;
                PhysicsStepProfile.Enabled = false;
                if (r == 1) FrameAllocationTrace.Clear();
                if (r == 2)
                {
                    // Each frame's origins on their own line (with "by-frame"), and all of them added up.
                    if (byFrame && FrameAllocationTrace.ByOrigin.Count > 0)
                        frameOrigins.Add($"frame {f}: " + string.Join(", ", FrameAllocationTrace.ByOrigin.Select(kv => $"{kv.Key} {kv.Value.Bytes} B")));
                    foreach (var (origin, (bytes, times)) in FrameAllocationTrace.ByOrigin)
                    {
                        origins.TryGetValue(origin, out var sum);
                        origins[origin] = (sum.Bytes + bytes, sum.Times + times);
                    }
                    FrameAllocationTrace.Clear();
                }
                if (r == 0)
                {
                    perFrame[f] = GC.GetAllocatedBytesForCurrentThread() - before;
                    perFrameAll[f] = GC.GetTotalAllocatedBytes(true) - beforeAll;
                }
            }
            frameNow = -1;
            probe._enabled = false;
            played.CheckSameAsRecorded();
        }
        int allocating = 0;
        long total = 0, totalAll = 0;
        for (int f = played.PlayableFrame; f < played.EndFrame; f++)
        {
            total += perFrame[f];
            totalAll += perFrameAll[f];
            if (perFrameAll[f] == 0) continue;
            allocating++;
            Console.WriteLine($"frame {f}: {perFrame[f]} B main thread, {perFrameAll[f]} B all threads");
        }
        Game.Scripts.Behaviours.LevelBehaviour.Completed -= onCompleted;
        Console.WriteLine($"{allocating} of {played.PlayedFrames} frames allocated; {total} B main thread, {totalAll} B all threads");
        if (completedAt >= 0)
        {
            long play = 0, playAll = 0;
            int playAllocating = 0;
            for (int f = played.PlayableFrame; f < completedAt; f++)
            {
                play += perFrame[f];
                playAll += perFrameAll[f];
                if (perFrameAll[f] != 0) playAllocating++;
            }
            Console.WriteLine($"  in play (frames {played.PlayableFrame}-{completedAt - 1}, up to the level's completion): {playAllocating} of {completedAt - played.PlayableFrame} frames, {play} B main thread, {playAll} B all threads");
            Console.WriteLine($"  from the completion to the result screen's hand-back: {allocating - playAllocating} frames, {total - play} B main thread, {totalAll - playAll} B all threads");
        }
        if (PhysicsStepProfile.Steps > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"physics per step over {PhysicsStepProfile.Steps} played steps (replays 4 on): adapter {PhysicsStepProfile.AdapterOverJitter:0.00}x Jitter's step (the step alone {PhysicsStepProfile.StepOverJitter:0.00}x)"));
            foreach (var part in Enum.GetValues<PhysicsStepProfile.Part>())
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {part,-10} {PhysicsStepProfile.MeanMicroseconds(part),7:0.0} us"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  of which in Jitter's pose setters {PhysicsStepProfile.PoseSetMicroseconds:0.0} us"));
        }
        foreach (var line in frameOrigins) Console.WriteLine(line);
        Console.WriteLine("by origin (third replay, the second traced):");
        foreach (var (origin, (bytes, times)) in origins.OrderByDescending(kv => kv.Value.Bytes))
            Console.WriteLine($"  {bytes,8} B in {times,4} calls  {origin}");
        foreach (var (type, n) in probe._byType.OrderByDescending(kv => kv.Value))
            Console.WriteLine($"  {n,5} samples  {type}");
    }
}
