/*
 * Keeps a flag boxed in the base class's Value, which the conversions unbox.
 */
namespace TalvexGM.RemoteSettings;

/// <summary>A remote bool; written as "True" or "False".</summary>
public class RemoteBool : RemoteVariable
{
    public RemoteBool(string remoteKey, bool defaultValue) : base(remoteKey, defaultValue)
    {
    }

    public bool Default => (bool)DefaultValue;

    public static implicit operator bool(RemoteBool variable) => (bool)variable.Value;

    public override string ConvertToString() => (bool)Value ? "True" : "False";

    /// <summary>
    /// Runs only after the base finds the key, so a missing key keeps Default.
    /// </summary>
    protected override void UpdateValue() => Value = Provider.GetBool(RemoteKey, false);
}
