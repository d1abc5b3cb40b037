using System.Collections.Concurrent;

namespace Snugfit.Engine;

/// <summary>
/// The bridge from background completions (web replies) back to the engine's main thread, and the
/// count of outside work in flight that the headless host waits for before advancing its clock.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static readonly object Gate = new();
    private static readonly List<Task> InFlightTasks = new();

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.</summary>
    public static void Post(Action action) => Queue.Enqueue(action);

    /// <summary>Registers outside work whose completion the game is waiting for.</summary>
    public static void Track(Task task)
    {
        lock (Gate) InFlightTasks.Add(task);
        task.ContinueWith(t => { lock (Gate) InFlightTasks.Remove(t); }, TaskScheduler.Default);
    }

    public static int InFlight
    {
        get { lock (Gate) return InFlightTasks.Count; }
    }

    /// <summary>Blocks until the tracked work is done or <paramref name="max"/> has passed on the wall clock.</summary>
    public static void WaitIdle(TimeSpan max)
    {
        Task[] tasks;
        lock (Gate) tasks = InFlightTasks.ToArray();
        if (tasks.Length == 0) return;
        try { Task.WaitAll(tasks, max); } catch (AggregateException) { /* failures are reported by their owners */ }
    }

    /// <summary>True while something posted has not run yet.</summary>
    public static bool HasPending => !Queue.IsEmpty;

    /// <summary>Runs everything posted so far. Called by the loop at the start of each frame.</summary>
    public static void Drain()
    {
        while (Queue.TryDequeue(out var action))
        {
            try { action(); } catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}
