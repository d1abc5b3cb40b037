using Snugfit.Engine;
using TalvexCoroutine;

namespace TalvexGM;

/// <summary>
/// The app controller and its start-up gate. (Start-up placeholder: opens the gate one physics step
/// after it starts; the service client's controller replaces it.)
/// </summary>
public class TalGmControllerBase : Component
{
    private static bool _isInitialized;

    public static event Action? Initialized;

    public static bool IsInitialized => _isInitialized;

    public static void DoAfterInitialized(Action action)
    {
        if (_isInitialized)
        {
            action();
            return;
        }
        void Handler()
        {
            Initialized -= Handler;
            action();
        }
        Initialized += Handler;
    }

    protected override void Start() => CoroutineController.DoAfterFixedUpdate(OpenGate);

    internal static void OpenGate()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        Initialized?.Invoke();
    }

    /// <summary>Closes the gate again (a fresh start inside one process, as tests need).</summary>
    internal static void ResetGate()
    {
        _isInitialized = false;
        Initialized = null;
    }
}
