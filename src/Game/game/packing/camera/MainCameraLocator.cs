/*
 * Finds the scene's main camera transform and converts between window pixels and world space using
 * a fixed field of view. The two conversions mirror each other, so a change to the scaling or the
 * y flip in one must be made in the other.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Game.Scripts.Controllers;

/// <summary>
/// The scene's main camera as the packing play needs it: where it looks from, and the ray through a
/// window pixel. Pixels have their origin at the top-left, y growing downwards.
/// </summary>
internal static class MainCameraLocator
{
    public const string MainCameraTag = "MainCamera";
    public const string MainCameraName = "Main Camera";
    public const float FieldOfView = 40f;

    public static Transform? Find()
    {
        var world = World.CurrentOrNull;
        if (world == null) return null;
        foreach (var root in world.Roots)
        {
            var found = FindTagged(root.transform);
            if (found != null) return found;
        }
        // Reached only when no active object carries the tag.
        return world.Find(MainCameraName)?.transform;
    }

    /// <summary>
    /// Depth first, testing a parent before its children, so the first match in hierarchy order
    /// wins.
    /// </summary>
    private static Transform? FindTagged(Transform t)
    {
        if (t.gameObject.activeInHierarchy && t.gameObject.tag == MainCameraTag) return t;
        foreach (var c in t.children)
        {
            var f = FindTagged(c);
            if (f != null) return f;
        }
        return null;
    }

    public static Ray ScreenPointToRay(Transform camera, Vector2 pixel)
    {
        // At least 1, so a zero-sized window cannot cause a division by zero.
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        // Maps pixels to -1..1: in a window 1000 wide, x 750 gives 0.5; y 0 gives 1, the top edge.
        float nx = pixel.X / w * 2f - 1f;
        float ny = 1f - pixel.Y / h * 2f;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        var dir = camera.forward + camera.right * (nx * tanHalf * w / h) + camera.up * (ny * tanHalf);
        return new Ray(camera.position, dir);
    }

    public static Vector3 WorldToScreenPoint(Transform camera, Vector3 world)
    {
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var d = world - camera.position;
        float x = Vector3.Dot(d, camera.right), y = Vector3.Dot(d, camera.up), z = Vector3.Dot(d, camera.forward);
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        // Keeps the division below finite for a point level with the camera; points behind it keep
        // a negative z, which the result passes on.
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float nx = x / (z * tanHalf * w / h), ny = y / (z * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * w, (1f - ny) * 0.5f * h, z);
    }
}
