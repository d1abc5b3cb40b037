namespace Snugfit.Engine;

/// <summary>Evaluates every enabled <see cref="Animator"/> once per frame, after Update and the routines.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator?> _animators = new();
    private int _removed;

    /// <summary>After tweens, so an animated child can sit on a tweened parent of the same frame.</summary>
    public override int Order => 100;

    internal void Add(Animator animator)
    {
        if (animator._systemIndex >= 0) return;
        animator._systemIndex = _animators.Count;
        _animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        int i = animator._systemIndex;
        if (i < 0) return;
        _animators[i] = null;
        animator._systemIndex = -1;
        _removed++;
    }

    protected internal override void AfterUpdate()
    {
        // Animators that start or stop during the pass are picked up or skipped; holes are closed after.
        for (int i = 0; i < _animators.Count; i++) _animators[i]?.Tick();
        if (_removed == 0) return;
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a == null) continue;
            a._systemIndex = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _removed = 0;
    }
}
