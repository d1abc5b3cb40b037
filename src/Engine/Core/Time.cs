namespace Snugfit.Engine;

/// <summary>
/// Frame and game time of the running world. Game time (<see cref="time"/>, <see cref="deltaTime"/>)
/// follows <see cref="timeScale"/>; unscaled and real time do not.
/// </summary>
public static class Time
{
    private static TimeState S => World.Current.Time;

    /// <summary>Game seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)); }
    public static float time => (float)(S.inFixedTimeStep ? S.fixedTime : S.time);
    public static double timeAsDouble => S.inFixedTimeStep ? S.fixedTime : S.time;
    public static float fixedTime => (float)S.fixedTime;
    public static float unscaledTime => (float)S.unscaledTime;
    public static double unscaledTimeAsDouble => S.unscaledTime;
    /// <summary>Seconds of the real-time clock since start-up (virtual under the headless host).</summary>
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => S.realtimeSinceStartup;
    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative");
    }
    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedTimeStep;
}
