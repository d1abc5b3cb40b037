/*
 * Keeps a ray's direction at unit length by normalizing it in both the constructor and the setter,
 * so GetPoint's distance is a true length: direction (0, 0, 5) and distance 3 give origin + (0, 0,
 * 3).
 */
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>A half line: an origin and a unit direction.</summary>
public struct Ray
{
    private Vector3 _direction;

    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Normalize(direction);
    }

    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = Normalize(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    private static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        // A length of 1e-12 or less, or NaN, yields zero instead of dividing; GetPoint then
        // returns the origin for any finite distance.
        return len > 1e-12f ? v / len : Vector3.Zero;
    }

    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
