using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// The six planes of a view-projection (row-vector form, GL clip depth), for skipping what the
/// camera cannot see. A sphere that might touch the view counts as visible.
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public ViewFrustum(in Matrix4x4 m)
    {
        // Clip coordinates are p * m; each plane is the w column plus or minus another column.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalized(w + x);
        _right = Normalized(w - x);
        _bottom = Normalized(w + y);
        _top = Normalized(w - y);
        _near = Normalized(w + z);
        _far = Normalized(w - z);
    }

    public bool MayContain(Vector3 centre, float radius)
    {
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(_left, p) >= -radius && Vector4.Dot(_right, p) >= -radius &&
               Vector4.Dot(_bottom, p) >= -radius && Vector4.Dot(_top, p) >= -radius &&
               Vector4.Dot(_near, p) >= -radius && Vector4.Dot(_far, p) >= -radius;
    }

    private static Vector4 Normalized(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        // A degenerate projection culls nothing rather than everything.
        return length > 1e-12f ? plane / length : new Vector4(0, 0, 0, 1);
    }
}
