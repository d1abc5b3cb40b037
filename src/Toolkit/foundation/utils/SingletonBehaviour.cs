using Snugfit.Engine;

namespace TalvexUtils;

/// <summary>
/// Base of scene-wide controllers that must exist once. The first component of type T that is
/// asked for or created becomes the instance and gets <see cref="OnAwake"/> exactly once; any later
/// T destroys its own object.
/// </summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    private static T? _instance;

    /// <summary>The scene's T, found (and set up) on first use; null when the scene has none.</summary>
    public static T? Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed) FindAndSetUp();
            return _instance;
        }
    }

    /// <summary>One-time set-up of the component that became the instance.</summary>
    protected abstract void OnAwake();

    protected override void Awake()
    {
        var instance = Instance;
        if (instance == null) FindAndSetUp();
        else if (!ReferenceEquals(instance, this)) Destroy(gameObject);
    }

    private static void FindAndSetUp()
    {
        _instance = World.CurrentOrNull?.FindObjectOfType<T>();
        if (_instance == null)
        {
            EngineLog.LogError("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
            return;
        }
        try
        {
            _instance.OnAwake();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, _instance);
        }
    }
}
