/*
 * Narrows the base class's boxed value to int, from look-up to text.
 */
using System.Globalization;

namespace TalvexGM.RemoteSettings;

/// <summary>A remote int; written as decimal text.</summary>
public class RemoteInt : RemoteVariable
{
    public RemoteInt(string remoteKey, int defaultValue) : base(remoteKey, defaultValue)
    {
    }

    public int Default => (int)DefaultValue;

    /// <summary>
    /// Unboxing needs an exact int: a boxed long or float in Value would throw
    /// InvalidCastException.
    /// </summary>
    public static implicit operator int(RemoteInt variable) => (int)variable.Value;

    public override string ConvertToString() => ((int)Value).ToString(CultureInfo.InvariantCulture);

    protected override void UpdateValue() => Value = Provider.GetInt(RemoteKey, 0);
}
