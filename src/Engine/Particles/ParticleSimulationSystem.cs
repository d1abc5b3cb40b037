/*
 * Each registered particle system stores its own slot in the list, so removal needs no search; the
 * gaps are closed after ticking.
 */
namespace Snugfit.Engine;

/// <summary>Advances every enabled <see cref="ParticleSystem"/> once per frame, after Update and the routines.</summary>
public sealed class ParticleSimulationSystem : EngineSystem
{
    private readonly List<ParticleSystem?> _systems = new();
    private int _removed;

    public override int Order => 110;

    internal void Add(ParticleSystem ps)
    {
        if (ps._systemIndex >= 0) return;
        ps._systemIndex = _systems.Count;
        _systems.Add(ps);
    }

    internal void Remove(ParticleSystem ps)
    {
        int i = ps._systemIndex;
        if (i < 0) return;
        // Leaves a hole instead of shifting the list, so a removal during the tick loop makes it
        // skip no other system.
        _systems[i] = null;
        ps._systemIndex = -1;
        _removed++;
    }

    protected internal override void AfterUpdate()
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i]?.Tick();
        if (_removed == 0) return;
        int w = 0;
        // Closes the holes in order: from [A, null, C], C moves to slot 1 and the last slot is
        // cut.
        for (int r = 0; r < _systems.Count; r++)
        {
            var ps = _systems[r];
            if (ps == null) continue;
            ps._systemIndex = w;
            _systems[w++] = ps;
        }
        _systems.RemoveRange(w, _systems.Count - w);
        _removed = 0;
    }
}
