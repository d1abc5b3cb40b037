/*
 * Covers the CoroutineWorker object that carries the routines: it is created on first use,
 * survives a scene unload and is replaced after being destroyed. Routines belong to this worker
 * and not to the object that started them, so destroying the worker, unlike destroying the
 * starter, ends them as stopped.
 */
using System.Collections;
using Snugfit.Engine;
using TalvexCoroutine;

namespace Toolkit.Tests.foundation.routines;

public class RoutineHostTests
{
    private int _ticks;

    /// <summary>
    /// Never ends, so a routine that disappears from the registry must have been stopped.
    /// </summary>
    private IEnumerator Ticking()
    {
        while (true)
        {
            _ticks++;
            yield return null;
        }
    }

    /// <summary>
    /// Lets a test run code from a scene component's Start, so that the routines are launched by an
    /// object the unload will destroy.
    /// </summary>
    private sealed class Starter : Component
    {
        public Action? OnStarted;
        protected override void Start() => OnStarted?.Invoke();
    }

    [Fact]
    public void One_host_is_created_on_first_use_and_kept()
    {
        using var host = new HeadlessHost();
        // This lookup has to come before the first read of Instance, because that read creates the
        // object.
        Assert.Null(Scene.Find("_CoroutineWorker"));
        var worker = CoroutineWorker.Instance;
        Assert.Same(worker, CoroutineWorker.Instance);
        Assert.Same(worker.gameObject, Scene.Find("_CoroutineWorker"));
        Assert.Null(worker.transform.parent);
    }

    [Fact]
    public void Routines_survive_a_scene_unload_and_the_object_that_started_them()
    {
        using var host = new HeadlessHost();
        var sceneObject = new SceneObject("level");
        var starter = sceneObject.AddComponent<Starter>();
        bool timerFired = false;
        starter.OnStarted = () =>
        {
            CoroutineController.StartCoroutine(Ticking(), "tick");
            CoroutineController.DoAfterGivenTime(1f, () => timerFired = true);
        };
        host.Frame();
        var worker = CoroutineWorker.Instance;

        host.World.UnloadScene();
        Assert.True(sceneObject.IsDestroyed);
        Assert.False(worker.IsDestroyed);
        // Compares against the count taken after the unload, since ticks from before it would
        // prove nothing.
        int before = _ticks;
        host.Step(1.1);
        Assert.True(_ticks > before);
        Assert.True(timerFired);
        Assert.True(CoroutineController.IsCoroutineRunning("tick"));
        Assert.Same(worker, CoroutineWorker.Instance);
    }

    [Fact]
    public void Losing_the_host_ends_keyed_routines_as_stopped_and_frees_their_keys()
    {
        using var host = new HeadlessHost();
        bool? callback = null;
        var finished = new List<bool>();
        Action<TalCoroutine, bool> onFinished = (_, s) => finished.Add(s);
        CoroutineController.CoroutineFinished += onFinished;
        try
        {
            CoroutineController.StartCoroutine(Ticking(), "tick", onFinished: s => callback = s);
            host.Frame();
            var old = CoroutineWorker.Instance;
            // Destroys the worker behind the controller's back. After one more frame both the
            // callback and the controller's event have reported a stop, and the registry is empty.
            Component.Destroy(old.gameObject);
            host.Frame();

            Assert.True(callback);
            Assert.Equal(new[] { true }, finished);
            Assert.Empty(CoroutineController.Coroutines);
            // The key is free again, and this start brings up a new worker in place of the
            // destroyed one.
            CoroutineController.StartCoroutine(Ticking(), "tick");
            Assert.NotSame(old, CoroutineWorker.Instance);
            Assert.True(CoroutineController.IsCoroutineRunning("tick"));
        }
        finally
        {
            CoroutineController.CoroutineFinished -= onFinished;
        }
    }
}
