namespace Snugfit.Engine;

/// <summary>Base of the physics shapes. Filled in by the physics adapter.</summary>
public abstract partial class Collider : Component
{
}
