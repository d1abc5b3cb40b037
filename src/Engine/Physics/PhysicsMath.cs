/*
 * Copies vectors and quaternions component by component between System.Numerics and Jitter, and
 * adds the small calculations and comparisons that moving bodies needs. Everything is stateless;
 * PhysicsBody uses the exact Same tests to skip setter work when nothing changed.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Snugfit.Engine;

/// <summary>Conversions between the engine's maths types and Jitter's (same layouts, float precision).</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// Signed, so (-5, 1, 0) gives 1; pass the vector through Abs first for the largest magnitude.
    /// </summary>
    public static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>Angular velocity (world, rad/s) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        // Multiplying by the inverse on the right gives the turn in world axes.
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // q and -q are the same rotation; a non-negative W picks the shorter way, so 350° becomes
        // 10° the other way.
        if (delta.W < 0) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        // Avoids dividing by a near-zero length when there is no turn.
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sin, delta.W);
        // A quarter turn in 0.02 s has sin and W of about 0.707, so angle is 1.571 and the speed
        // 78.5 rad/s.
        return axis / sin * (angle / dt);
    }

    public static bool NearlyEqual(Vector3 a, Vector3 b, float eps = 1e-6f) =>
        MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps;

    /// <summary>
    /// Expects unit quaternions. The dot is the cosine of half the angle between them, so the
    /// default eps accepts about 0.16°.
    /// </summary>
    public static bool NearlyEqual(Quaternion a, Quaternion b, float eps = 1e-6f) =>
        MathF.Abs(MathF.Abs(Quaternion.Dot(a, b)) - 1f) <= eps;

    /// <summary>Exactly the same vector (no tolerance): nothing moved.</summary>
    public static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    /// <summary>Exactly the same orientation (no tolerance): nothing turned.</summary>
    public static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
}
