using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// A perspective camera: the view from its transform, looking along <see cref="Transform.forward"/>.
/// <para>
/// Conventions (the renderer draws with the same matrices, so picking and drawing agree):
/// the world is +X right, +Y up, +Z forward, and a camera with identity rotation sees +X on the
/// right of the screen and +Y at the top. <see cref="GetViewMatrix"/> maps the world into a
/// right-handed view space in which the camera looks down -Z with +X right and +Y up: it is
/// <c>Matrix4x4.CreateLookAt(position, position + forward, up)</c> with X mirrored, because our
/// "right" is <c>up x forward</c> where CreateLookAt's is <c>forward x up</c>. The mirror flips the
/// winding of triangles on screen; a renderer that culls back faces takes that into account.
/// <see cref="GetProjectionMatrix(float)"/> is <c>Matrix4x4.CreatePerspectiveFieldOfView</c>
/// (vertical <see cref="fieldOfView"/>; depth 0 at the near plane, 1 at the far plane; an OpenGL
/// renderer remaps depth to -1..1, which changes neither x nor y). Matrices are System.Numerics
/// row-vector style: <c>clip = Vector4.Transform(new Vector4(world, 1), view * projection)</c>.
/// </para>
/// <para>
/// Screen points are window pixels from <see cref="Screen"/>, origin at the top-left, y down,
/// like <see cref="Input.mousePosition"/>. Viewport points are the same in 0..1 units (0,0 top-left,
/// 1,1 bottom-right). The z of a screen or viewport point is the distance in world units in front
/// of the camera, along its forward axis.
/// </para>
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> Enabled = new(4);

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// <summary>
    /// The camera tagged "MainCamera" (the first enabled one so tagged), otherwise the first enabled
    /// camera of the running world; null when there is none.
    /// </summary>
    public static Camera? main
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world == null) return null;
            Camera? first = null;
            for (int i = 0; i < Enabled.Count; i++)
            {
                var c = Enabled[i];
                if (c.IsDestroyed || c.gameObject.World != world || !c.isActiveAndEnabled) continue;
                if (c.gameObject.tag == MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The enabled cameras of the running world, in the order they were enabled.</summary>
    public static int GetAllCameras(List<Camera> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        var world = World.CurrentOrNull;
        for (int i = 0; i < Enabled.Count; i++)
        {
            var c = Enabled[i];
            if (!c.IsDestroyed && c.gameObject.World == world && c.isActiveAndEnabled) result.Add(c);
        }
        return result.Count;
    }

    protected internal override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    protected internal override void OnDisable() => Enabled.Remove(this);

    protected internal override void OnDestroy() => Enabled.Remove(this);

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    /// <summary>Width over height of the window.</summary>
    public float aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    /// <summary>World to view space (see the class notes for the axes).</summary>
    public Matrix4x4 GetViewMatrix()
    {
        var t = transform;
        var p = t.position;
        var q = t.rotation;
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0f,
            r.Y, u.Y, -f.Y, 0f,
            r.Z, u.Z, -f.Z, 0f,
            -Vector3.Dot(r, p), -Vector3.Dot(u, p), Vector3.Dot(f, p), 1f);
    }

    /// <summary>View to clip space for the given width-over-height ratio.</summary>
    public Matrix4x4 GetProjectionMatrix(float aspectRatio)
    {
        float fov = Math.Clamp(fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad;
        float near = Math.Max(nearClipPlane, 1e-4f);
        float far = Math.Max(farClipPlane, near + 1e-3f);
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspectRatio > 0f ? aspectRatio : 1f, near, far);
    }

    /// <summary>View to clip space for the window's shape.</summary>
    public Matrix4x4 GetProjectionMatrix() => GetProjectionMatrix(aspect);

    /// <summary>Where a world point shows on screen: pixels (top-left origin) and its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>Where a world point shows in the viewport (0..1, top-left origin) and its depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var clip = Vector4.Transform(new Vector4(position, 1f), GetViewMatrix() * GetProjectionMatrix());
        float depth = clip.W; // the projection copies the distance along -Z of view space into w
        float w = MathF.Abs(depth) > 1e-12f ? depth : 1e-12f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (1f - clip.Y / w) * 0.5f, depth);
    }

    /// <summary>The world point at screen pixel (x, y) and <c>z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) =>
        ViewportToWorldPoint(new Vector3(position.X / Math.Max(1, pixelWidth), position.Y / Math.Max(1, pixelHeight), position.Z));

    /// <summary>The world point at viewport point (x, y) and <c>z</c> units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var ray = ViewportPointToRay(new Vector2(position.X, position.Y));
        // The ray leaves the near plane; step to the plane at the asked depth along forward.
        var f = transform.forward;
        float along = Vector3.Dot(ray.direction, f);
        float fromNear = position.Z - Vector3.Dot(ray.origin - transform.position, f);
        return along > 1e-6f ? ray.GetPoint(fromNear / along) : ray.origin;
    }

    /// <summary>The ray from the near plane through screen pixel (x, y), top-left origin.</summary>
    public Ray ScreenPointToRay(Vector2 position) =>
        ViewportPointToRay(new Vector2(position.X / Math.Max(1, pixelWidth), position.Y / Math.Max(1, pixelHeight)));

    /// <summary>The ray through a screen point; its z is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ScreenPointToRay(new Vector2(position.X, position.Y));

    /// <summary>The ray from the near plane through viewport point (x, y), top-left origin.</summary>
    public Ray ViewportPointToRay(Vector2 position)
    {
        // The inverse of the projection worked out by hand: better conditioned than inverting the
        // matrix with a far plane a thousand units away.
        var t = transform;
        var q = t.rotation;
        float tanHalf = MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad * 0.5f);
        float x = (position.X * 2f - 1f) * tanHalf * aspect;
        float y = (1f - position.Y * 2f) * tanHalf;
        var dir = Vector3.Transform(new Vector3(x, y, 1f), q);
        float near = Math.Max(nearClipPlane, 1e-4f);
        return new Ray(t.position + dir * near, dir);
    }
}
