using Raylib_cs;

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// Textures with their mipmap chain built on the CPU before upload. Asking the driver to build it
/// (glGenerateMipmap) makes a software rasteriser compile a blit shader for each new size and stall
/// the frame for tens of milliseconds; halving an image in memory takes a fraction of that.
/// </summary>
internal static class MipmappedTextures
{
    /// <summary>An image file as a trilinear-filtered texture; false when it cannot be read.</summary>
    public static bool TryLoad(string file, out Texture2D texture)
    {
        texture = default;
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image)) return false;
        try
        {
            texture = Upload(ref image);
            return Raylib.IsTextureValid(texture);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Gives a texture already on the GPU (a font atlas) a mipmap chain, replacing it.</summary>
    public static void AddMipmaps(ref Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        if (!Raylib.IsImageValid(image)) return;
        try
        {
            var mipmapped = Upload(ref image);
            if (!Raylib.IsTextureValid(mipmapped)) return;
            Raylib.UnloadTexture(texture);
            texture = mipmapped;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static Texture2D Upload(ref Image image)
    {
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        if (Raylib.IsTextureValid(texture)) Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
