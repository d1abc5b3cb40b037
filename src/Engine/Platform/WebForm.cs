using System.Buffers;
using System.Globalization;
using System.Text;

namespace Snugfit.Engine;

/// <summary>
/// An HTML form for a POST body: fields in the order they were added, sent URL-encoded
/// ("application/x-www-form-urlencoded", UTF-8, spaces as '+').
/// </summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> fields => _fields;

    public void AddField(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));
    public void AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The encoded body, such as "gameId=42&amp;lang=English".</summary>
    public string Encode()
    {
        var buffer = ArrayPool<char>.Shared.Rent(InitialCapacity());
        try
        {
            int length = EncodeInto(ref buffer);
            return new string(buffer, 0, length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The encoded body as bytes. It is put together in a pooled buffer and copied once: forms are
    /// built again at every retry of a request whose service is away, and the escaped pieces, the
    /// joined text and its growth were all garbage each time.
    /// </summary>
    public byte[] data
    {
        get
        {
            var buffer = ArrayPool<char>.Shared.Rent(InitialCapacity());
            try
            {
                int length = EncodeInto(ref buffer);
                // Escaped text is plain ASCII: one byte per character, the same bytes as UTF-8.
                var bytes = new byte[length];
                Encoding.ASCII.GetBytes(buffer.AsSpan(0, length), bytes);
                return bytes;
            }
            finally
            {
                ArrayPool<char>.Shared.Return(buffer);
            }
        }
    }

    private int InitialCapacity()
    {
        // Room for the text unescaped plus the separators; escaping grows the buffer when needed.
        int length = 16;
        foreach (var (name, value) in _fields) length += name.Length + value.Length + 2;
        return length;
    }

    private int EncodeInto(ref char[] buffer)
    {
        int at = 0;
        for (int i = 0; i < _fields.Count; i++)
        {
            var (name, value) = _fields[i];
            if (i > 0) Put(ref buffer, ref at, '&');
            Escape(ref buffer, ref at, name);
            Put(ref buffer, ref at, '=');
            Escape(ref buffer, ref at, value);
        }
        return at;
    }

    private static void Put(ref char[] buffer, ref int at, char c)
    {
        if (at == buffer.Length) Grow(ref buffer, at, 1);
        buffer[at++] = c;
    }

    /// <summary>Data-escapes <paramref name="s"/> at <paramref name="at"/>, with spaces as '+'.</summary>
    private static void Escape(ref char[] buffer, ref int at, string s)
    {
        int written;
        while (!Uri.TryEscapeDataString(s, buffer.AsSpan(at), out written)) Grow(ref buffer, at, s.Length);
        // Every '%' the escaping writes starts a triplet, so "%20" can only be an escaped space.
        int end = at + written, to = at;
        for (int from = at; from < end; from++)
        {
            if (buffer[from] == '%' && from + 2 < end && buffer[from + 1] == '2' && buffer[from + 2] == '0')
            {
                buffer[to++] = '+';
                from += 2;
            }
            else
            {
                buffer[to++] = buffer[from];
            }
        }
        at = to;
    }

    private static void Grow(ref char[] buffer, int used, int needed)
    {
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max(buffer.Length * 2, used + needed * 9));
        buffer.AsSpan(0, used).CopyTo(bigger);
        ArrayPool<char>.Shared.Return(buffer);
        buffer = bigger;
    }
}
