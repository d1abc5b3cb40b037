using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Snugfit.TrackingService;

/// <summary>
/// Takes the secret out of a body before it is stored, whatever the body's type: the value of every
/// form field and every JSON member named secretKey becomes "redacted", and the accepted secret itself
/// is replaced wherever else it appears, as plain text or in its URL-encoded or JSON-escaped forms
/// (a multipart part, a query string in a text body, ...). Everything else is kept byte for byte.
/// </summary>
public sealed partial class SecretRedactor
{
    /// <summary>Shorter secrets are only redacted by field name: replacing every "ab" in a body would mangle it.</summary>
    public const int MinimumValueLength = 4;

    private readonly string[] _forms;

    public SecretRedactor(string secret)
    {
        var forms = new HashSet<string>(StringComparer.Ordinal);
        if (secret.Length >= MinimumValueLength)
        {
            forms.Add(secret);
            forms.Add(WebUtility.UrlEncode(secret));
            forms.Add(Uri.EscapeDataString(secret));
            forms.Add(JsonEncodedText.Encode(secret).ToString());
            var json = JsonSerializer.Serialize(secret);
            forms.Add(json[1..^1]);
        }
        // The longest first, so a form that holds another is replaced whole.
        _forms = forms.OrderByDescending(f => f.Length).ToArray();
    }

    public string Redact(string body)
    {
        if (body.Length == 0)
            return body;
        // The accepted secret first, wherever it is, then whatever a secretKey field or member holds.
        var redacted = body;
        foreach (var form in _forms)
            redacted = redacted.Replace(form, FormFields.RedactedValue, StringComparison.Ordinal);
        redacted = FormFields.RedactSecret(redacted);
        if (redacted.Contains("\"" + FormFields.SecretKeyField + "\"", StringComparison.Ordinal))
            redacted = JsonSecretMember().Replace(redacted, m => m.Groups[1].Value + "\"" + FormFields.RedactedValue + "\"");
        return redacted;
    }

    // "secretKey" : "…" with any JSON escapes inside the string, and also a bare number or literal.
    [GeneratedRegex("(\"secretKey\"\\s*:\\s*)(?:\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)", RegexOptions.CultureInvariant)]
    private static partial Regex JsonSecretMember();
}
