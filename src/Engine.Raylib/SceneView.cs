using System.Numerics;

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// Where the scene is looked at from this frame: view and projection in System.Numerics form
/// (row vectors), plus the camera's world directions for billboards and handedness.
/// </summary>
internal struct SceneView
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 Position;
    public Vector3 Forward;
    /// <summary>World direction that shows as screen-right / screen-up.</summary>
    public Vector3 ScreenRight;
    public Vector3 ScreenUp;
    public float Near;

    public const float DefaultFieldOfView = 40f;
    public const float DefaultNear = 0.1f;
    public const float DefaultFar = 200f;

    /// <summary>The main camera's view, or a default view over the origin when there is no camera.</summary>
    public static SceneView Resolve(float aspect)
    {
        var cam = Camera.main;
        if (cam != null) return FromMatrices(cam.GetViewMatrix(), cam.GetProjectionMatrix(aspect), Math.Max(cam.nearClipPlane, 1e-4f));
        var pos = new Vector3(0, 8, -8);
        var fwd = Vector3.Normalize(-pos);
        var up = Vector3.Cross(fwd, Vector3.Cross(Vector3.UnitY, fwd));
        var view = Matrix4x4.CreateLookAt(pos, pos + fwd, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(DefaultFieldOfView * Mathf.Deg2Rad, aspect, DefaultNear, DefaultFar);
        return FromMatrices(view, proj, DefaultNear);
    }

    public static SceneView FromMatrices(Matrix4x4 view, Matrix4x4 projection, float near)
    {
        Matrix4x4.Invert(view, out var inv);
        return new SceneView
        {
            View = view,
            Projection = projection,
            Near = near,
            Position = inv.Translation,
            // Rows of the inverse view: camera X (screen right), Y (screen up), Z (towards the viewer).
            ScreenRight = Vector3.Normalize(new Vector3(inv.M11, inv.M12, inv.M13)),
            ScreenUp = Vector3.Normalize(new Vector3(inv.M21, inv.M22, inv.M23)),
            Forward = -Vector3.Normalize(new Vector3(inv.M31, inv.M32, inv.M33)),
        };
    }

    /// <summary>
    /// The projection with OpenGL's clip depth (-w..w). System.Numerics projections map the near
    /// plane to depth 0; GL would then keep geometry in front of the near plane.
    /// </summary>
    public readonly Matrix4x4 GlProjection()
    {
        var nearPoint = Vector4.Transform(new Vector4(0, 0, -Near, 1), Projection);
        if (MathF.Abs(nearPoint.W) < 1e-9f || MathF.Abs(nearPoint.Z / nearPoint.W) > 0.5f) return Projection;
        var remap = Matrix4x4.Identity;
        remap.M33 = 2f;
        remap.M43 = -1f;
        return Projection * remap;
    }

    /// <summary>True when the view mirrors the world (screen-right is not forward x up), which flips triangle winding.</summary>
    public readonly bool IsMirrored => Vector3.Dot(Vector3.Cross(Forward, ScreenUp), ScreenRight) < 0f;
}
