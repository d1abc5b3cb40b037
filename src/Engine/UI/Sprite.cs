using System.Collections.Concurrent;

namespace Snugfit.Engine.UI;

/// <summary>
/// A picture for images: a texture from content by path (as "Sprites/Coin", extension optional)
/// and, for atlases, the part of it in texture pixels (origin top-left). Sprites are shared assets:
/// copies of a template keep pointing at the same sprite.
/// </summary>
public sealed class Sprite
{
    private static readonly ConcurrentDictionary<string, Sprite> ByPath = new(StringComparer.Ordinal);

    public string texturePath { get; }

    /// <summary>Sub-rectangle in texture pixels, or null for the whole texture.</summary>
    public Rect? textureRect { get; }

    public string name { get; set; }

    public Sprite(string texturePath, Rect? textureRect = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(texturePath);
        this.texturePath = texturePath;
        this.textureRect = textureRect;
        name = Path.GetFileNameWithoutExtension(texturePath);
    }

    /// <summary>The whole-texture sprite of a content path; the same instance for the same path.</summary>
    public static Sprite FromPath(string texturePath) => ByPath.GetOrAdd(texturePath, static p => new Sprite(p));

    /// <summary>Picture files a sprite path may name.</summary>
    public static readonly string[] FileExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };

    /// <summary>
    /// Lets templates name sprites as assets (<c>{"asset": "Sprites/Coin"}</c>). Runs at start-up;
    /// a sprite is only a path here, the renderer loads its texture when it first draws it.
    /// </summary>
    [RunOnLoad(Order = -100)]
    public static void RegisterContentLoader() =>
        Resources.RegisterLoader(static path => Resources.FindFile(path, FileExtensions) == null ? null : FromPath(path), FileExtensions);

    public override string ToString() => textureRect is { } r ? $"{texturePath} {r}" : texturePath;
}
