namespace Snugfit.Engine;

/// <summary>
/// A world-wide service stepped by the loop (physics, tweens, UI events, cameras). Systems are
/// created on first use through <see cref="World.GetSystem{T}"/> and run in <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    protected internal virtual void OnAttached() { }

    /// <summary>Start of the frame, after input was read (event routing).</summary>
    protected internal virtual void EarlyUpdate() { }

    /// <summary>One fixed step, after the components' FixedUpdate.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>After Update and the routines (tweens).</summary>
    protected internal virtual void AfterUpdate() { }

    /// <summary>After LateUpdate (camera blending, layout).</summary>
    protected internal virtual void AfterLateUpdate() { }

    protected internal virtual void OnObjectDestroyed(SceneObject go) { }
    protected internal virtual void OnComponentDestroyed(Component c) { }
}
