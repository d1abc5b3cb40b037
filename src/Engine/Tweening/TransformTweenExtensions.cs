/*
 * Builds transform tweens by taking a core from the current TweenSystem, filling in its fields and
 * returning a handle to it. The public methods pick a property, axes and defaults; Move, Rotate,
 * Shake and Path do the work for their family. Nothing is read from the transform here: start
 * values are captured in Startup, when the core first plays, so a delayed tween or a later step in
 * a sequence begins from wherever the transform is then.
 */
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Tweens of a transform's position, rotation and scale, its shakes, punches and paths. Each
/// returns a handle that is already playing (from the next frame); the transform is the tween's
/// target, so <see cref="ComponentTweenExtensions.DOKill"/> and <see cref="Tweens.Kill(object, bool)"/>
/// find it, and destroying the transform's object stops it quietly.
/// </summary>
public static class TransformTweenExtensions
{
    /// <summary>
    /// Axes is a bit mask with 1 for X, 2 for Y and 4 for Z. Property, axes and end value are
    /// written on each call, since cores are pooled and one may carry values from an earlier use.
    /// </summary>
    private static Tween Move(Transform t, Vector3Core.Property prop, byte axes, Vector3 end, float duration, bool snapping)
    {
        // Checked before Spawn, so a null transform throws without taking a core.
        ArgumentNullException.ThrowIfNull(t);
        var c = TweenSystem.Current.Spawn<Vector3Core>(duration);
        c.Transform = t;
        c.Prop = prop;
        c.Axes = axes;
        c.EndValue = end;
        c.Snapping = snapping;
        // As owner, the transform lets the core notice a destroyed object and stop; as target, it
        // is also what exceptions from callbacks are logged with.
        c.SetOwnerTarget(t, t);
        // Takes the core's current Version, so the handle answers for this use of the core and no
        // later one.
        return new Tween(c);
    }

    public static Tween DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Move(t, Vector3Core.Property.Position, Vector3Core.AllAxes, endValue, duration, snapping);
    /// <summary>
    /// Mask 1 selects X, so the zeros in Y and Z only fill the vector and are not destinations.
    /// </summary>
    public static Tween DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Move(t, Vector3Core.Property.Position, 1, new Vector3(endValue, 0, 0), duration, snapping);
    public static Tween DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Move(t, Vector3Core.Property.Position, 2, new Vector3(0, endValue, 0), duration, snapping);
    public static Tween DOMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Move(t, Vector3Core.Property.Position, 4, new Vector3(0, 0, endValue), duration, snapping);

    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        Move(t, Vector3Core.Property.LocalPosition, Vector3Core.AllAxes, endValue, duration, snapping);
    public static Tween DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        Move(t, Vector3Core.Property.LocalPosition, 1, new Vector3(endValue, 0, 0), duration, snapping);
    public static Tween DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        Move(t, Vector3Core.Property.LocalPosition, 2, new Vector3(0, endValue, 0), duration, snapping);
    public static Tween DOLocalMoveZ(this Transform t, float endValue, float duration, bool snapping = false) =>
        Move(t, Vector3Core.Property.LocalPosition, 4, new Vector3(0, 0, endValue), duration, snapping);

    /// <summary>Local scale to <paramref name="endValue"/>.</summary>
    public static Tween DOScale(this Transform t, Vector3 endValue, float duration) =>
        Move(t, Vector3Core.Property.LocalScale, Vector3Core.AllAxes, endValue, duration, false);
    /// <summary>Local scale to <paramref name="endValue"/> on all three axes.</summary>
    public static Tween DOScale(this Transform t, float endValue, float duration) =>
        Move(t, Vector3Core.Property.LocalScale, Vector3Core.AllAxes, new Vector3(endValue), duration, false);
    /// <summary>
    /// Snapping is fixed to false for the scale tweens, so their signatures offer no whole-number
    /// steps.
    /// </summary>
    public static Tween DOScaleX(this Transform t, float endValue, float duration) =>
        Move(t, Vector3Core.Property.LocalScale, 1, new Vector3(endValue, 0, 0), duration, false);
    public static Tween DOScaleY(this Transform t, float endValue, float duration) =>
        Move(t, Vector3Core.Property.LocalScale, 2, new Vector3(0, endValue, 0), duration, false);
    public static Tween DOScaleZ(this Transform t, float endValue, float duration) =>
        Move(t, Vector3Core.Property.LocalScale, 4, new Vector3(0, 0, endValue), duration, false);

    /// <summary>
    /// Takes the goal in one of two forms: Euler callers pass a null q, quaternion callers pass a
    /// default euler. The local flag chooses between world and parent space.
    /// </summary>
    private static Tween Rotate(Transform t, bool local, Vector3 euler, Quaternion? q, float duration, RotateMode mode)
    {
        ArgumentNullException.ThrowIfNull(t);
        var c = TweenSystem.Current.Spawn<RotationCore>(duration);
        c.Transform = t;
        c.Local = local;
        c.Mode = mode;
        c.EndEuler = euler;
        // Records which form was given. Identity only fills EndQuaternion when there is none, so
        // that field is a real goal only while ToQuaternion is true.
        c.ToQuaternion = q.HasValue;
        c.EndQuaternion = q ?? Quaternion.Identity;
        c.SetOwnerTarget(t, t);
        return new Tween(c);
    }

    /// <summary>World rotation to Euler angles in degrees (Z, then X, then Y).</summary>
    public static Tween DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, false, endValue, null, duration, mode);
    public static Tween DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, true, endValue, null, duration, mode);
    /// <summary>
    /// A quaternion cannot express extra full turns, so no mode is offered and Fast is passed
    /// along.
    /// </summary>
    public static Tween DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Rotate(t, false, default, endValue, duration, RotateMode.Fast);
    public static Tween DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Rotate(t, true, default, endValue, duration, RotateMode.Fast);

    /// <summary>
    /// Serves both shakes and punches, which share ShakeCore. Elasticity matters only to a punch,
    /// randomness and fadeOut only to a shake, so each caller passes a fixed value for what its
    /// kind does not read.
    /// </summary>
    private static Tween Shake(Transform t, ShakeCore.Property prop, bool punch, float duration, Vector3 strength,
        int vibrato, float randomness, float elasticity, bool snapping, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(t);
        var c = TweenSystem.Current.Spawn<ShakeCore>(duration);
        c.Transform = t;
        c.Prop = prop;
        c.Punch = punch;
        c.Strength = strength;
        // Counts steps per second, so a 2 second shake at 10 has 20 steps; values below 1 are
        // raised to 1 when the points are built.
        c.Vibrato = vibrato;
        c.Randomness = randomness;
        c.Elasticity = elasticity;
        c.Snapping = snapping;
        c.FadeOut = fadeOut;
        c.SetOwnerTarget(t, t);
        return new Tween(c);
    }

    /// <summary>
    /// Shakes the local position with a strength per axis, <paramref name="vibrato"/> swings per
    /// second and <paramref name="randomness"/> (0..180) in how they vary; ends exactly at the start.
    /// </summary>
    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(t, ShakeCore.Property.LocalPosition, false, duration, strength, vibrato, randomness, 1f, snapping, fadeOut);
    /// <summary>
    /// Strength is optional only in this overload, so a call with just a duration binds here and
    /// shakes all three axes by up to 1 unit.
    /// </summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local rotation about the object's own axes by up to <paramref name="strength"/> degrees per axis.</summary>
    public static Tween DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Shake(t, ShakeCore.Property.LocalRotation, false, duration, strength, vibrato, randomness, 1f, false, fadeOut);
    /// <summary>
    /// The default is wide: at randomness 90 the first swing of each axis reaches between 67.5 and
    /// 90 degrees.
    /// </summary>
    public static Tween DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Strength is added to the scale, not multiplied: 0.2 on a scale of 1 swings between 0.8 and
    /// 1.2.
    /// </summary>
    public static Tween DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Shake(t, ShakeCore.Property.LocalScale, false, duration, strength, vibrato, randomness, 1f, false, fadeOut);
    public static Tween DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Pushes the local position by <paramref name="punch"/> and springs back, swinging past the
    /// start by <paramref name="elasticity"/> (0..1) of each push; ends at the start.
    /// </summary>
    public static Tween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f, bool snapping = false) =>
        Shake(t, ShakeCore.Property.LocalPosition, true, duration, punch, vibrato, 0f, elasticity, snapping, true);
    public static Tween DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Shake(t, ShakeCore.Property.LocalRotation, true, duration, punch, vibrato, 0f, elasticity, false, true);
    /// <summary>
    /// A punch of 0.2 over 0.5 seconds on a scale of 1 gives 5 steps: 1.2, 0.85, 1.1, 0.95 and back
    /// to 1.
    /// </summary>
    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Shake(t, ShakeCore.Property.LocalScale, true, duration, punch, vibrato, 0f, elasticity, false, true);

    private static Tween Path(Transform t, bool local, ReadOnlySpan<Vector3> path, float duration, PathType type, PathMode mode, int resolution)
    {
        ArgumentNullException.ThrowIfNull(t);
        var c = TweenSystem.Current.Spawn<PathCore>(duration);
        c.Transform = t;
        c.Local = local;
        c.Type = type;
        c.Mode = mode;
        c.Resolution = resolution;
        // A span cannot be kept in a class field, so the points are copied and the caller may
        // reuse its buffer at once. They are appended, so the spawned core must arrive with an
        // empty list.
        for (int i = 0; i < path.Length; i++) c.Waypoints.Add(path[i]);
        c.SetOwnerTarget(t, t);
        return new Tween(c);
    }

    /// <summary>
    /// Moves the world position through the way-points (from where the transform stands) at even
    /// speed; curved paths are sampled <paramref name="resolution"/> times per segment.
    /// </summary>
    public static Tween DOPath(this Transform t, ReadOnlySpan<Vector3> path, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        Path(t, false, path, duration, pathType, pathMode, resolution);
    public static Tween DOLocalPath(this Transform t, ReadOnlySpan<Vector3> path, float duration, PathType pathType = PathType.Linear,
        PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        Path(t, true, path, duration, pathType, pathMode, resolution);
}
