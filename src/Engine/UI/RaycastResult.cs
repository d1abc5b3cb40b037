using System.Numerics;

namespace Snugfit.Engine.UI;

/// <summary>What the pointer hit: the graphic's object, where, and its place in the draw order.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;
    public Graphic? graphic;

    /// <summary>Window pixel that was tested (origin top-left, y down).</summary>
    public Vector2 screenPosition;

    /// <summary>Index in the frame's draw list (higher is nearer the viewer).</summary>
    public int index;

    public readonly bool isValid => gameObject != null;

    public void Clear() => this = default;

    public override readonly string ToString() => gameObject == null ? "(nothing)" : $"{gameObject.name} at {screenPosition}";
}
