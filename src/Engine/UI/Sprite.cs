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

    public override string ToString() => textureRect is { } r ? $"{texturePath} {r}" : texturePath;
}
