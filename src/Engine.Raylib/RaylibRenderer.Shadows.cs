/*
 * Darkens the ground under casters with one flat quad each, in two passes over the registry's mesh
 * renderers. DrawShadowBlobs first gathers the bounds of the renderers that receive blobs;
 * SurfaceBelow then searches that list for the surface a caster stands over, and the gap between
 * them sets how strong and wide the blob is. InitializeBlobs must have built the shader, material
 * and quad before the first draw.
 */
using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Snugfit.Engine.RaylibHost;

// Shadow blobs: a soft dark disc on the surface under each caster instead of real shadow maps.
// It is cheap on a software rasteriser and, fading with height, shows where a lifted item will land.
public sealed unsafe partial class RaylibRenderer
{
    private struct Receiver
    {
        public Vector3 Min;
        public Vector3 Max;
    }

    private Shader _blobShader;
    private RlMaterial _blobMaterial;
    private RlMesh _blobQuad;
    private readonly List<Receiver> _receivers = new(16);

    /// <summary>How far a blob sits above its surface, against z-fighting.</summary>
    private const float BlobLift = 0.004f;

    private void InitializeBlobs()
    {
        _blobShader = Raylib.LoadShaderFromMemory(SceneShaders.BlobVertex, SceneShaders.BlobFragment);
        _blobMaterial = Raylib.LoadMaterialDefault();
        _blobMaterial.Shader = _blobShader;
        _blobQuad = BuildGpuMesh(MeshPrimitives.Plane(1f, 1f));
        Raylib.UploadMesh(ref _blobQuad, false);
    }

    private void DrawShadowBlobs(RenderRegistry registry, ref RenderCounters counters)
    {
        float strength = Mathf.Clamp01(RenderSettings.shadowBlobStrength);
        if (strength <= 0f) return;
        float fade = MathF.Max(0.01f, RenderSettings.shadowBlobFadeHeight);
        var list = registry._meshRenderers;

        // Gathered in full before any blob is drawn, because a caster's ground may come later in
        // the list than the caster.
        _receivers.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.receiveShadowBlobs && r.TryGetWorldBounds(out var min, out var max))
                _receivers.Add(new Receiver { Min = min, Max = max });
        }

        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.castShadowBlob || !r.TryGetWorldBounds(out var min, out var max)) continue;
            var center = (min + max) * 0.5f;
            float bottom = min.Y;
            float surface = SurfaceBelow(center.X, center.Z, bottom);
            if (float.IsNegativeInfinity(surface)) continue;
            // SurfaceBelow accepts a top up to 0.02 above the caster's bottom, so the plain
            // difference can be slightly negative.
            float height = MathF.Max(0f, bottom - surface);
            float t = height / fade;
            if (t >= 1f) continue;
            // The falloff is squared: with strength 0.5 and an opaque caster, a gap of half the
            // fade height gives 0.5 * 0.5 * 0.5 = 0.125.
            float alpha = strength * (1f - t) * (1f - t) * MathF.Min(1f, r.drawColor.a);
            if (alpha < 0.004f) continue;

            if (!any)
            {
                any = true;
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
            }
            // The disc follows the caster's footprint and spreads a little as it rises.
            float spread = 1.5f + 0.5f * t;
            // The matrix rows are the object's axes in world space; leaving out Y flattens them
            // onto the ground, so the blob turns with its caster.
            var world = r.transform.localToWorldMatrix;
            var size = r.sharedMesh.boundsSize;
            var ax = new Vector3(world.M11, 0f, world.M13) * size.X;
            var az = new Vector3(world.M31, 0f, world.M33) * size.Z;
            // A tilted caster also covers the ground its height leans over.
            float lean = new Vector2(world.M21, world.M23).Length() * size.Y * 0.5f;
            ax += Norm(ax) * lean;
            az += Norm(az) * lean;
            // An axis that points straight up flattens to nothing, as X does after a quarter roll
            // about Z, and Norm keeps it at zero. The world bounds then supply the footprint.
            if (ax.LengthSquared() < 1e-6f || az.LengthSquared() < 1e-6f)
            {
                ax = new Vector3(max.X - min.X, 0, 0);
                az = new Vector3(0, 0, max.Z - min.Z);
            }
            ax *= spread;
            az *= spread;
            var m = new Matrix4x4(
                ax.X, 0, ax.Z, 0,
                0, 1, 0, 0,
                az.X, 0, az.Z, 0,
                center.X, surface + BlobLift, center.Z, 1);
            _blobMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(new Engine.Color(0.08f, 0.07f, 0.1f, alpha));
            // The matrix above keeps its translation in the fourth row; Raylib wants it in the
            // fourth column.
            Raylib.DrawMesh(_blobQuad, _blobMaterial, Matrix4x4.Transpose(m));
            counters.ShadowBlobs++;
        }
        if (any)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
    }

    private static Vector3 Norm(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>The top of the highest receiver under (x, z) that is not above <paramref name="bottom"/>, else the shadow plane.</summary>
    private float SurfaceBelow(float x, float z, float bottom)
    {
        float best = float.NegativeInfinity;
        const float tolerance = 0.02f;
        for (int i = 0; i < _receivers.Count; i++)
        {
            var rc = _receivers[i];
            if (x < rc.Min.X || x > rc.Max.X || z < rc.Min.Z || z > rc.Max.Z) continue;
            // This also stops a caster that receives blobs from landing on its own top, provided
            // it is taller than the tolerance.
            if (rc.Max.Y > bottom + tolerance) continue;
            if (rc.Max.Y > best) best = rc.Max.Y;
        }
        // With the plane too high as well, the result stays negative infinity, which the caller
        // takes as no blob.
        if (float.IsNegativeInfinity(best) && RenderSettings.shadowPlaneHeight <= bottom + tolerance) best = RenderSettings.shadowPlaneHeight;
        return best;
    }

    private void UnloadBlobs()
    {
        Raylib.UnloadMesh(_blobQuad);
        Raylib.UnloadShader(_blobShader);
    }
}
