namespace Snugfit.Engine;

/// <summary>
/// A string preference held as its UTF-8 bytes in a buffer kept for its key, for values set again
/// and again from a buffer (<see cref="PlayerPrefs.SetStringUtf8"/>): the buffer is reused by the
/// next set, and the string is made only when the value is read.
/// </summary>
internal sealed class PrefText
{
    private byte[] _utf8 = new byte[256];
    private int _length;
    private string? _text;

    public ReadOnlySpan<byte> Utf8 => _utf8.AsSpan(0, _length);

    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(_utf8, 0, _length);

    public void Set(ReadOnlySpan<byte> utf8)
    {
        if (_utf8.Length < utf8.Length) _utf8 = new byte[Math.Max(utf8.Length, _utf8.Length * 2)];
        utf8.CopyTo(_utf8);
        _length = utf8.Length;
        _text = null;
    }
}
