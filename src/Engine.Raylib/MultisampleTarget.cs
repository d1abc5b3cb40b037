using Raylib_cs;

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// An off-screen multisampled colour and depth buffer the 3D scene is drawn into, then resolved
/// into the window (or a texture). Keeping the window itself single-sampled means only the scene
/// pays for the extra samples; the UI on top is drawn once per pixel, which on a software
/// rasteriser costs a fraction of drawing it four times.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private uint _framebuffer;
    private uint _color;
    private uint _depth;

    private MultisampleTarget(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Samples per pixel the driver actually gave (it may round the request up).</summary>
    public int Samples { get; private set; }

    /// <summary>A target of the given size, or null when the driver cannot make one.</summary>
    public static MultisampleTarget? Create(int width, int height, int samples)
    {
        if (!GlFunctions.Load()) return null;
        int max = 0;
        GlFunctions.GetIntegerv(GlFunctions.MaxSamples, &max);
        samples = Math.Min(samples, max);
        if (samples < 2) return null;

        var target = new MultisampleTarget(width, height);
        target._framebuffer = Rlgl.LoadFramebuffer();
        uint color = 0, depth = 0;
        GlFunctions.GenRenderbuffers(1, &color);
        GlFunctions.GenRenderbuffers(1, &depth);
        target._color = color;
        target._depth = depth;
        GlFunctions.BindRenderbuffer(GlFunctions.Renderbuffer, color);
        GlFunctions.RenderbufferStorageMultisample(GlFunctions.Renderbuffer, samples, GlFunctions.Rgba8, width, height);
        int given = 0;
        GlFunctions.GetRenderbufferParameteriv(GlFunctions.Renderbuffer, GlFunctions.RenderbufferSamples, &given);
        GlFunctions.BindRenderbuffer(GlFunctions.Renderbuffer, depth);
        GlFunctions.RenderbufferStorageMultisample(GlFunctions.Renderbuffer, samples, GlFunctions.DepthComponent24, width, height);
        GlFunctions.BindRenderbuffer(GlFunctions.Renderbuffer, 0);
        target.Samples = given;

        Rlgl.FramebufferAttach(target._framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(target._framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!Rlgl.FramebufferComplete(target._framebuffer) || given < 2)
        {
            target.Dispose();
            return null;
        }
        return target;
    }

    /// <summary>Draws into this target until <see cref="Raylib.EndTextureMode"/>, as Raylib does for a render texture.</summary>
    public void Begin() => Raylib.BeginTextureMode(new RenderTexture2D
    {
        Id = _framebuffer,
        Texture = new Texture2D { Width = Width, Height = Height },
    });

    /// <summary>Averages the samples into framebuffer <paramref name="destination"/> (0 is the window) of the same size.</summary>
    public void ResolveInto(uint destination)
    {
        Rlgl.DrawRenderBatchActive();
        GlFunctions.BindFramebuffer(GlFunctions.ReadFramebuffer, _framebuffer);
        GlFunctions.BindFramebuffer(GlFunctions.DrawFramebuffer, destination);
        GlFunctions.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlFunctions.ColorBufferBit, GlFunctions.Nearest);
        // Both bindings back to the window, where Raylib expects them.
        Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        if (_framebuffer != 0)
        {
            uint fb = _framebuffer;
            GlFunctions.DeleteFramebuffers(1, &fb);
            _framebuffer = 0;
        }
        uint color = _color, depth = _depth;
        if (color != 0) GlFunctions.DeleteRenderbuffers(1, &color);
        if (depth != 0) GlFunctions.DeleteRenderbuffers(1, &depth);
        _color = _depth = 0;
    }
}
