namespace Snugfit.Engine;

/// <summary>One typed preference value as cached in memory (and written to the file).</summary>
internal readonly struct PrefValue : IEquatable<PrefValue>
{
    public readonly PrefKind Kind;
    public readonly long Integer;
    public readonly double Real;
    public readonly string? Text;
    // A string set from a buffer: its bytes, kept for the key (Text stays null).
    public readonly PrefText? Kept;

    private PrefValue(PrefKind kind, long integer, double real, string? text, PrefText? kept = null)
    {
        Kind = kind;
        Integer = integer;
        Real = real;
        Text = text;
        Kept = kept;
    }

    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue Of(long v) => new(PrefKind.Long, v, 0, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(bool v) => new(PrefKind.Bool, v ? 1 : 0, 0, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0, v);
    public static PrefValue Of(PrefText v) => new(PrefKind.String, 0, 0, null, v);

    /// <summary>The string a string entry holds (made from the kept bytes when it was set from a buffer).</summary>
    public string StringValue => Text ?? Kept?.Text ?? "";

    /// <summary>The value to bind in SQL: an integer, a real or a text.</summary>
    public object Storage => Kind switch
    {
        // SQLite has no NaN; NULL in a float entry stands for it.
        PrefKind.Float => double.IsNaN(Real) ? DBNull.Value : Real,
        PrefKind.String => StringValue,
        _ => Integer,
    };

    public bool Equals(PrefValue other) =>
        Kind == other.Kind && Integer == other.Integer && Text == other.Text && ReferenceEquals(Kept, other.Kept) &&
        BitConverter.DoubleToInt64Bits(Real) == BitConverter.DoubleToInt64Bits(other.Real);

    public override bool Equals(object? obj) => obj is PrefValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, Integer, Real, Text, Kept);
}
