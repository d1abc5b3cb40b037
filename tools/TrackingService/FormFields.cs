using System.Net;
using System.Text;

namespace Snugfit.TrackingService;

/// <summary>
/// An URL-encoded form body, kept in the order the client wrote it. The client's fields are looked up
/// by their first occurrence; the envelope checks reject a body that repeats a credential.
/// </summary>
public sealed class FormFields
{
    public const string SecretKeyField = "secretKey";
    public const string RedactedValue = "redacted";

    private readonly List<KeyValuePair<string, string>> _fields;

    private FormFields(List<KeyValuePair<string, string>> fields) => _fields = fields;

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public string? this[string name]
    {
        get
        {
            foreach (var field in _fields)
            {
                if (string.Equals(field.Key, name, StringComparison.Ordinal))
                    return field.Value;
            }
            return null;
        }
    }

    public int CountOf(string name)
    {
        var count = 0;
        foreach (var field in _fields)
        {
            if (string.Equals(field.Key, name, StringComparison.Ordinal))
                count++;
        }
        return count;
    }

    public static FormFields Parse(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (body.Length == 0)
            return new FormFields(fields);
        foreach (var segment in body.Split('&'))
        {
            if (segment.Length == 0)
                continue;
            var eq = segment.IndexOf('=');
            var name = eq < 0 ? segment : segment[..eq];
            var value = eq < 0 ? string.Empty : segment[(eq + 1)..];
            fields.Add(new KeyValuePair<string, string>(Decode(name), Decode(value)));
        }
        return new FormFields(fields);
    }

    /// <summary>
    /// The body as it arrived, except that every secret-key value is replaced, so the stored copy keeps
    /// the field order and every other byte without ever holding the game's secret.
    /// </summary>
    public static string RedactSecret(string body)
    {
        if (body.Length == 0)
            return body;
        StringBuilder? builder = null;
        var start = 0;
        while (start <= body.Length)
        {
            var end = body.IndexOf('&', start);
            if (end < 0)
                end = body.Length;
            var eq = body.IndexOf('=', start, end - start);
            var nameEnd = eq < 0 ? end : eq;
            var name = body.AsSpan(start, nameEnd - start);
            var isSecret = name.SequenceEqual(SecretKeyField) || ((name.Contains('%') || name.Contains('+')) && Decode(name.ToString()) == SecretKeyField);
            if (isSecret && !body.AsSpan(nameEnd, end - nameEnd).SequenceEqual("=" + RedactedValue))
            {
                builder ??= new StringBuilder(body.Length).Append(body, 0, start);
                builder.Append(body, start, nameEnd - start).Append('=').Append(RedactedValue);
            }
            else
            {
                builder?.Append(body, start, end - start);
            }
            if (end == body.Length)
                break;
            builder?.Append('&');
            start = end + 1;
        }
        // Untouched bodies (nothing to redact, or redacted already) are returned as they are, not copied.
        return builder?.ToString() ?? body;
    }

    private static string Decode(string text) => WebUtility.UrlDecode(text) ?? string.Empty;
}
