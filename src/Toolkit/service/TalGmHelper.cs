using System.Globalization;
using TalvexLog;
using TalvexUtils;

namespace TalvexGM;

/// <summary>Reads the service's JSON answers and judges whether the service accepted the request.</summary>
public static class TalGmHelper
{
    public const string ServerReturnCodeKey = "ServerReturnCode";

    private static readonly TalLog Log = new("TalGmHelper", DebugLevels.Info);

    /// <summary>
    /// Parses <paramref name="response"/>; true when it is a JSON object whose "ServerReturnCode"
    /// reads as the integer 0 (a number or a digit string). <paramref name="result"/> is the parsed
    /// object, or null when the text is not a JSON object.
    /// </summary>
    public static bool GetServerResult(string? response, out Dictionary<string, object?>? result)
    {
        var parsed = Json.Deserialize(response);
        if (parsed == null && !IsJsonNull(response))
        {
            Log.Error("Response CAN NOT be parsed: " + response);
            result = null;
            return false;
        }
        result = parsed as Dictionary<string, object?>;

        int code = -1;
        bool hasCode = result != null && result.ContainsKey(ServerReturnCodeKey);
        string codeText = hasCode ? ValueText(result![ServerReturnCodeKey]) : "";
        if (hasCode)
        {
            // A code that is not an integer reads as 0 here but is still a failure.
            bool parsedCode = int.TryParse(codeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out code);
            if (parsedCode && code == 0) return true;
        }
        var message = "Server Error! ServerReturnCode: " + code.ToString(CultureInfo.InvariantCulture);
        if (hasCode) message += " result[\"" + ServerReturnCodeKey + "\"] = " + codeText;
        Log.Error(message);
        return false;
    }

    /// <summary>
    /// A parsed JSON value as text, the way every typed read of the client sees it: numbers in
    /// invariant form, booleans as "True"/"False", strings as they are, null as "".
    /// </summary>
    public static string ValueText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>An integer member: a JSON integer, or a string of digits.</summary>
    internal static bool TryGetLong(Dictionary<string, object?> values, string key, out long number)
    {
        number = 0;
        if (!values.TryGetValue(key, out var value)) return false;
        return value switch
        {
            long l => (number = l) == l,
            string s => long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number),
            _ => false,
        };
    }

    internal static bool TryGetInt(Dictionary<string, object?> values, string key, out int number)
    {
        number = 0;
        if (!TryGetLong(values, key, out var wide) || wide < int.MinValue || wide > int.MaxValue) return false;
        number = (int)wide;
        return true;
    }

    /// <summary>Whether the answer carries "ServerReturnCode" <paramref name="code"/> (a number or a digit string).</summary>
    internal static bool HasReturnCode(Dictionary<string, object?> result, int code) =>
        result.TryGetValue(ServerReturnCodeKey, out var value) &&
        int.TryParse(ValueText(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var found) && found == code;

    /// <summary>
    /// Whether the service took session data or its confirmation: HTTP 200, whatever the body. The
    /// protocol answers these with a bare 200, and the body is not read.
    /// </summary>
    internal static bool IsDelivered(long responseCode) => responseCode == 200;

    /// <summary>Whether the answer carries "ServerReturnCode" -1 (a number or a digit string), the service's "not taken".</summary>
    internal static bool HasReturnCodeMinusOne(Dictionary<string, object?> result) =>
        result.TryGetValue(ServerReturnCodeKey, out var value) &&
        int.TryParse(ValueText(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code) && code == -1;

    private static bool IsJsonNull(string? text) => text != null && text.Trim() == "null";
}
