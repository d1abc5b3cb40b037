/*
 * Keeps the registered camera brains in a list and, whenever AfterLateUpdate runs, steps those
 * that are not destroyed and are active, in the order they were added.
 */
namespace Snugfit.Engine;

/// <summary>Steps the camera brains once per frame, after LateUpdate.</summary>
public sealed class CameraSystem : EngineSystem
{
    private readonly List<CameraBrain> _brains = new(2);

    internal void Add(CameraBrain brain)
    {
        if (!_brains.Contains(brain)) _brains.Add(brain);
    }

    internal void Remove(CameraBrain brain) => _brains.Remove(brain);

    protected internal override void AfterLateUpdate()
    {
        var t = World.Time;
        for (int i = 0; i < _brains.Count; i++)
        {
            var b = _brains[i];
            if (b.IsDestroyed || !b.isActiveAndEnabled) continue;
            // Caught per brain, so one that throws is logged and the rest still step.
            try { b.Step(t.deltaTime, t.unscaledDeltaTime); }
            catch (Exception e) { EngineLog.LogException(e, b); }
        }
    }
}
