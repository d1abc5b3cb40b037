using System.Globalization;
using Snugfit.Engine;

namespace TalvexGM.Models;

/// <summary>
/// One tracked step of the game (a level, or the stretch from the first launch to the first level):
/// how many finished attempts it aggregates, their seconds and their outcome. The four public fields
/// are the step's JSON form, in this order; the clock is not.
/// </summary>
[Serializable]
public class PlayerProgress
{
    public string stepName = "";
    public int stepCount;
    public int stepDuration;

    /// <summary>1 = succeeded, 0 = failed.</summary>
    public int status;

    // On the engine's real-time clock: the headless host's virtual time in tests, the wall clock in the window.
    [NonSerialized] private readonly EngineStopwatch _stopwatch = new();

    /// <summary>A step with a stopped clock (what a stored step reads back as).</summary>
    public PlayerProgress()
    {
    }

    /// <summary>A step whose clock starts now.</summary>
    public PlayerProgress(string stepName)
    {
        this.stepName = stepName ?? "";
        _stopwatch.Start();
    }

    /// <summary>The step name followed by the outcome, such as "L0011": finished attempts aggregate under it.</summary>
    public string Key => KeyOf(stepName, status);

    /// <summary>
    /// The key of a step named <paramref name="name"/> with outcome <paramref name="outcome"/>. The
    /// keys of the outcomes a level ends with (0, 1 and 2) are made once per step name, so that a
    /// level's end, which asks for them several times, makes no string.
    /// </summary>
    public static string KeyOf(string name, int outcome)
    {
        if (outcome is < 0 or > 2) return name + outcome.ToString(CultureInfo.InvariantCulture);
        lock (Keys)
        {
            if (!Keys.TryGetValue(name, out var keys))
            {
                keys = new string?[3];
                if (Keys.Count < 4096) Keys.Add(name, keys);
            }
            return keys[outcome] ??= name + outcome.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static readonly Dictionary<string, string?[]> Keys = new(StringComparer.Ordinal);

    public bool IsRunning => _stopwatch.IsRunning;

    public void Pause()
    {
        if (_stopwatch.IsRunning) _stopwatch.Stop();
    }

    public void Resume()
    {
        if (!_stopwatch.IsRunning) _stopwatch.Start();
    }

    /// <summary>Stops the clock and moves its whole seconds (to nearest, halves to even) into <see cref="stepDuration"/>.</summary>
    public void SaveDuration()
    {
        _stopwatch.Stop();
        stepDuration += (int)Math.Round(_stopwatch.ElapsedSeconds, MidpointRounding.ToEven);
        _stopwatch.Reset();
    }

    /// <summary>Ends the attempt: one finished attempt with <paramref name="targetStatus"/> and its seconds saved.</summary>
    public void Finalize(int targetStatus)
    {
        stepCount = 1;
        status = targetStatus;
        SaveDuration();
    }

    /// <summary>A detached copy of the JSON fields (the clock stays behind).</summary>
    internal PlayerProgress Copy() => new()
    {
        stepName = stepName,
        stepCount = stepCount,
        stepDuration = stepDuration,
        status = status,
    };
}
