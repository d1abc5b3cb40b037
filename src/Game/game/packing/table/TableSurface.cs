using System.Numerics;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The table the level is played on. Its top is the area every item stays in: the hand never
/// carries an item past its edges, and an item that still falls off is brought back.
/// </summary>
public class TableSurface : Component
{
    /// <summary>How far inside the table's edges the hand keeps a held item, scene units.</summary>
    public const float EdgeMargin = 0.35f;

    private static TableSurface? _current;
    private Collider? _collider;

    /// <summary>The table in play, or null where a scene has none.</summary>
    public static TableSurface? Current => _current != null && !_current.IsDestroyed ? _current : null;

    protected override void Awake()
    {
        _collider = GetComponent<Collider>();
        _current = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }

    /// <summary>The table's volume in the world.</summary>
    public Bounds Area => _collider != null ? _collider.bounds : new Bounds(transform.position, Vector3.Zero);

    /// <summary>Height of the table top.</summary>
    public float Top => Area.max.Y;

    /// <summary>A point moved in x and z as little as needed to lie over the table, inside its margin.</summary>
    public Vector3 KeepOver(Vector3 point)
    {
        var a = Area;
        float x = Math.Clamp(point.X, a.min.X + EdgeMargin, Math.Max(a.min.X + EdgeMargin, a.max.X - EdgeMargin));
        float z = Math.Clamp(point.Z, a.min.Z + EdgeMargin, Math.Max(a.min.Z + EdgeMargin, a.max.Z - EdgeMargin));
        return new Vector3(x, point.Y, z);
    }

    /// <summary>Whether a point lies over the table top (its x and z within the edges).</summary>
    public bool IsOver(Vector3 point)
    {
        var a = Area;
        return point.X >= a.min.X && point.X <= a.max.X && point.Z >= a.min.Z && point.Z <= a.max.Z;
    }
}
