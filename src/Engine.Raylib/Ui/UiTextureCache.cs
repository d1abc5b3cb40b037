/*
 * Hands out UI sprite textures by content path: the first request for a path finds and loads the
 * file, and later ones are answered from the dictionary until Dispose unloads the textures.
 */
using Raylib_cs;

namespace Snugfit.Engine.RaylibHost.Ui;

/// <summary>Sprite textures by content path, loaded once with mipmaps (built on the CPU) and trilinear filtering.</summary>
internal sealed class UiTextureCache : IDisposable
{
    /// <summary>
    /// A null value marks a path that failed to load, so repeated requests neither search the
    /// content nor log again; keys are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public UiTextureCache(string contentRoot)
    {
        ContentRoot = contentRoot;
    }

    public string ContentRoot { get; }

    public bool TryGet(string path, out Texture2D texture)
    {
        if (!_textures.TryGetValue(path, out var t))
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            t = Load(path);
            _textures[path] = t;
        }
        texture = t ?? default;
        return t.HasValue;
    }

    private Texture2D? Load(string path)
    {
        var file = UiContent.Find(ContentRoot, path, ".png", ".jpg", ".jpeg", ".bmp", ".tga");
        if (file == null)
        {
            EngineLog.LogWarning($"ui: sprite texture not found in content: '{path}'");
            return null;
        }
        if (!MipmappedTextures.TryLoad(file, out var tex))
        {
            EngineLog.LogWarning($"ui: could not load the sprite texture '{path}' ({file})");
            return null;
        }
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t.HasValue) Raylib.UnloadTexture(t.Value);
        // Emptied so that a second Dispose finds nothing to unload twice, and TryGet can't return
        // an unloaded texture.
        _textures.Clear();
    }
}
