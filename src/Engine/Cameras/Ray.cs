using System.Globalization;
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray
{
    private Vector3 _direction;

    public Vector3 origin;

    /// <summary>Always of length 1 (a zero vector stays zero).</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value.LengthSquared() > 0f ? Vector3.Normalize(value) : Vector3.Zero;
    }

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Origin: {origin}, Dir: {_direction}");
}
