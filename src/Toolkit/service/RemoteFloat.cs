/*
 * Supplies the float look-up and unboxing for the value that the base class stores and refreshes.
 */
using System.Globalization;

namespace TalvexGM.RemoteSettings;

/// <summary>A remote float; written as the float's usual invariant text.</summary>
public class RemoteFloat : RemoteVariable
{
    public RemoteFloat(string remoteKey, float defaultValue) : base(remoteKey, defaultValue)
    {
    }

    public float Default => (float)DefaultValue;

    public static implicit operator float(RemoteFloat variable) => (float)variable.Value;

    /// <summary>
    /// The invariant culture fixes the decimal point: 0.5f gives "0.5" even where the device's
    /// culture writes a comma.
    /// </summary>
    public override string ConvertToString() => ((float)Value).ToString(CultureInfo.InvariantCulture);

    protected override void UpdateValue() => Value = Provider.GetFloat(RemoteKey, 0f);
}
