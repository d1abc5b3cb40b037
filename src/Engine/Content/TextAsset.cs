using System.Text;

namespace Snugfit.Engine;

/// <summary>A text or binary file from the content folder, loaded as it is.</summary>
public sealed class TextAsset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        _bytes = bytes;
    }

    public string name { get; }
    public ReadOnlySpan<byte> bytes => _bytes;
    public string text => _text ??= new UTF8Encoding(false).GetString(_bytes).TrimStart('\uFEFF');

    public override string ToString() => text;
}
