using System.Collections;
using Snugfit.Engine;

namespace Game.Scripts.Controllers;

/// <summary>
/// Gets a level ready before it is needed, so that the swap behind the fade only switches it on.
/// The template is read on a worker thread (its file parsed, nested templates and assets loaded into
/// the content cache); once it is there, a later frame copies it into the scene inactive, so nothing
/// of it wakes, draws or collides until <see cref="Take"/> hands it over. Asking for a level other
/// than the one prepared drops the prepared one, and the caller creates its level as it always did.
/// </summary>
public sealed class LevelPreparation
{
    private string? _path;
    private Task<SceneObject?>? _load;
    private SceneObject? _template;
    private SceneObject? _instance;
    private Coroutine? _routine;

    /// <summary>The content path of the level being prepared or ready, null when none is.</summary>
    public string? Path => _path;

    /// <summary>The template being read on the worker thread, null once it is read (or when none is).</summary>
    public Task<SceneObject?>? Loading => _load;

    /// <summary>The prepared level, inactive in the scene; null until it is copied in.</summary>
    public SceneObject? Prepared => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>
    /// Starts preparing the level at <paramref name="path"/>, its steps run by a routine of
    /// <paramref name="host"/>. Preparing the same level again keeps what is done.
    /// </summary>
    public void Begin(Component host, string path)
    {
        if (_path == path && (_load != null || _routine != null || Prepared != null)) return;
        Cancel();
        _path = path;
        _load = LoadOnWorker(path);
        _routine = host.StartCoroutine(Prepare());
    }

    // Apart from Begin, so that asking again for the level under way makes no closure.
    private static Task<SceneObject?> LoadOnWorker(string path) => Task.Run(() => LoadQuietly(path));

    /// <summary>
    /// Makes the level at <paramref name="path"/> ready within this call (its template read and copied
    /// in inactive), for a caller that has the time to spare, such as a benchmark's set-up; a later
    /// <see cref="Begin"/> for the same level keeps it.
    /// </summary>
    public void PrepareNow(string path)
    {
        if (_path == path && Prepared != null) return;
        Cancel();
        var template = LoadQuietly(path);
        if (template == null) return;
        _path = path;
        _template = template;
        _instance = Scene.InstantiateInactive(template);
    }

    /// <summary>A failed load is left to the level's own load, which reports it when the level is due.</summary>
    private static SceneObject? LoadQuietly(string path)
    {
        try { return Resources.LoadOrThrow<SceneObject>(path); }
        catch (ContentException) { return null; }
    }

    private IEnumerator Prepare()
    {
        var load = _load!;
        while (!load.IsCompleted) yield return null;
        _load = null;
        var template = load.IsCompletedSuccessfully ? load.Result : null;
        if (template == null)
        {
            _routine = null;
            yield break;
        }
        // The copy gets a frame of its own rather than the one the worker finished in.
        yield return null;
        _template = template;
        _instance = Scene.InstantiateInactive(template);
        // Its meshes go through the renderer once, out of sight, while it waits.
        World.CurrentOrNull?.FindSystem<RenderRegistry>()?.QueueRehearsal(_instance);
        _routine = null;
    }

    /// <summary>
    /// The prepared level if it is a copy of <paramref name="template"/>, for the caller to switch on;
    /// otherwise null. Either way nothing stays prepared.
    /// </summary>
    public SceneObject? Take(SceneObject template)
    {
        SceneObject? taken = null;
        if (Prepared is { } ready && ReferenceEquals(_template, template))
        {
            taken = ready;
            _instance = null;
        }
        Cancel();
        return taken;
    }

    /// <summary>Stops a preparation under way and drops a prepared level.</summary>
    public void Cancel()
    {
        _routine?.Stop();
        _routine = null;
        if (Prepared is { } stale) Scene.Destroy(stale);
        _instance = null;
        _template = null;
        _load = null;
        _path = null;
    }
}
