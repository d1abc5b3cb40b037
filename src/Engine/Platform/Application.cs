namespace Snugfit.Engine;

/// <summary>Application facts and requests (quit, frame rate). Hosts read the requests.</summary>
public static partial class Application
{
    /// <summary>True once something asked the application to quit; the host ends the loop.</summary>
    public static bool IsQuitRequested { get; private set; }

    public static event Action? Quitting;

    public static void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Clears the quit request (a new host starting in the same process, such as a test).</summary>
    public static void ResetQuitRequest() => IsQuitRequested = false;

    /// <summary>Frames per second the window host holds; -1 means as fast as the display allows.</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool isPlaying => World.CurrentOrNull != null;

    /// <summary>Whether the network can be reached; hosts and tests may set it.</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
