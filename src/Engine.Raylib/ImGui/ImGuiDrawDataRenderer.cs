/*
 * Turns the output of one ImGui frame into Raylib draw calls. Render walks the command lists in
 * order, so later commands cover earlier ones, sets a scissor rectangle per command and sends its
 * indexed triangles through Vertex. The data belongs to ImGui and holds only until its next frame,
 * so it must be drawn before then.
 */
using ImGuiNET;
using Raylib_cs;

namespace Snugfit.Engine.RaylibHost.ImGuiBridge;

/// <summary>
/// Draws ImGui's draw lists with Raylib's immediate-mode layer: textured triangles, each command
/// clipped by a scissor rectangle, in window pixels with the origin at the top-left.
/// </summary>
internal static unsafe class ImGuiDrawDataRenderer
{
    public static void Render(ImDrawDataPtr drawData)
    {
        if (drawData.CmdListsCount == 0) return;
        var origin = drawData.DisplayPos;
        int screenW = Math.Max(1, Raylib.GetScreenWidth());
        int screenH = Math.Max(1, Raylib.GetScreenHeight());

        // Flushes what is already batched, so the state changes below do not affect it.
        Rlgl.DrawRenderBatchActive();
        // ImGui does not promise one winding order for its triangles, so culling could drop some.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int l = 0; l < drawData.CmdListsCount; l++)
        {
            var list = drawData.CmdListsRange[l];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                var clip = cmd.ClipRect;
                // Left and top round down, right and bottom round up, so partly covered pixels are
                // kept: with origin 0, a clip from 10.4 to 20.2 becomes 10 to 21, 11 pixels wide.
                int x0 = Math.Clamp((int)(clip.X - origin.X), 0, screenW);
                int y0 = Math.Clamp((int)(clip.Y - origin.Y), 0, screenH);
                int x1 = Math.Clamp((int)MathF.Ceiling(clip.Z - origin.X), 0, screenW);
                int y1 = Math.Clamp((int)MathF.Ceiling(clip.W - origin.Y), 0, screenH);
                if (x1 <= x0 || y1 <= y0) continue;
                Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                uint texture = (uint)cmd.TextureId;
                for (uint i = 0; i + 2 < cmd.ElemCount; i += 3)
                {
                    // Must come before Begin, so a full batch is flushed between triangles and not
                    // inside one.
                    Rlgl.CheckRenderBatchLimit(3);
                    // Mode first: a change of mode starts a draw call on the default texture.
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.SetTexture(texture);
                    // Indices are 16-bit and relative to VtxOffset, which lets a list exceed
                    // 65,536 vertices: index 5 with offset 70000 reads vertex 70005.
                    Vertex(vertices[indices[cmd.IdxOffset + i] + cmd.VtxOffset], origin);
                    Vertex(vertices[indices[cmd.IdxOffset + i + 1] + cmd.VtxOffset], origin);
                    Vertex(vertices[indices[cmd.IdxOffset + i + 2] + cmd.VtxOffset], origin);
                    Rlgl.End();
                }
                Raylib.EndScissorMode();
            }
        }
        // Draws the remaining triangles while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(in ImDrawVert v, System.Numerics.Vector2 origin)
    {
        // Red sits in the lowest byte and alpha in the highest: 0xFF0000FF is opaque red.
        uint c = v.col;
        Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.pos.X - origin.X, v.pos.Y - origin.Y);
    }
}
