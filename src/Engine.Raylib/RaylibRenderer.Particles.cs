/*
 * Draws the particles of active particle systems as quads turned by their own rotation.
 * DrawParticles finds the systems in the world's behaviour list, takes the light direction from
 * the render registry, and changes render state only once the first system with particles turns
 * up. The batch is flushed on both sides of that change, because queued vertices are drawn with
 * whatever state holds at the flush.
 */
using System.Numerics;
using Raylib_cs;

namespace Snugfit.Engine.RaylibHost;

// Particles (confetti): one small two-sided quad per live particle through Raylib's batch, shaded
// by how it faces the sun so tumbling paper flickers as it falls.
public sealed partial class RaylibRenderer
{
    private void DrawParticles(World world, ref RenderCounters counters)
    {
        var components = world._behaviours;
        bool begun = false;
        var registry = world.FindSystem<RenderRegistry>();
        var light = registry?.mainLight;
        var toLight = light != null ? -light.transform.forward : Vector3.UnitY;
        // A zero-length direction cannot be normalised, so it falls back to straight up, as a
        // missing light does.
        toLight = toLight.LengthSquared() > 1e-12f ? Vector3.Normalize(toLight) : Vector3.UnitY;

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ParticleSystem ps || ps.IsDestroyed || ps.particleCount == 0 || !ps.isActiveAndEnabled) continue;
            if (!begun)
            {
                begun = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
            }
            float aspect = ps.aspectRatio > 0f ? ps.aspectRatio : 1f;
            var list = ps.particles;
            for (int k = 0; k < list.Length; k++)
            {
                ref readonly var p = ref list[k];
                if (p.color.a <= 0.004f || p.size <= 0f) continue;
                float half = p.size * 0.5f;
                var ax = Vector3.Transform(Vector3.UnitX, p.rotation) * half;
                var ay = Vector3.Transform(Vector3.UnitY, p.rotation) * (half * aspect);
                var n = Vector3.Transform(Vector3.UnitZ, p.rotation);
                // The absolute value lights both faces alike: edge-on to the light gives 0.6,
                // square to it 1, and 60 degrees off 0.6 + 0.4 * 0.5 = 0.8.
                float shade = 0.6f + 0.4f * MathF.Abs(Vector3.Dot(n, toLight));
                var c = ToRl(new Engine.Color(p.color.r * shade, p.color.g * shade, p.color.b * shade, p.color.a));
                // A flush for lack of room has to happen here, before the quad is opened, so that
                // its four vertices stay together.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(_whiteTexture.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(p.position - ax + ay, 0, 0);
                Vertex(p.position - ax - ay, 0, 1);
                Vertex(p.position + ax - ay, 1, 1);
                Vertex(p.position + ax + ay, 1, 0);
                Rlgl.End();
                counters.Particles++;
            }
        }
        if (!begun) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
