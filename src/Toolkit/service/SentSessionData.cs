using Snugfit.Engine;

namespace TalvexGM.Models;

/// <summary>
/// One session record: its key (player id and server time), the seconds of use it covers and the
/// impressions of that stretch as JSON text. The one-letter fields are the JSON form, in this order.
/// </summary>
[Serializable]
public struct SentSessionData
{
    [SerializeField] private string? k;
    [SerializeField] private int d;
    [SerializeField] private string? i;

    public SentSessionData(string key, int duration, string impressionData)
    {
        k = key;
        d = duration;
        i = impressionData;
    }

    public readonly string Key => k ?? "";
    public readonly int Duration => d;

    /// <summary>The JSON text of an <see cref="ImpressionDataContainer"/>; "{}" for none.</summary>
    public readonly string ImpressionData => i ?? "{}";
}
