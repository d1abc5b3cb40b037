namespace Snugfit.Engine;

/// <summary>The clocks of one world, advanced by the loop each frame.</summary>
public sealed class TimeState
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 1f / 3f;
    public double time;
    public double unscaledTime;
    public double fixedTime;
    public double realtimeSinceStartup;
    public float timeScale = 1f;
    public int frameCount;
    public bool inFixedTimeStep;
}
