/*
 * Gives the base class a string look-up and typed reads of the value it holds.
 */
namespace TalvexGM.RemoteSettings;

/// <summary>A remote string; written as the text itself.</summary>
public class RemoteString : RemoteVariable
{
    public RemoteString(string remoteKey, string defaultValue) : base(remoteKey, defaultValue)
    {
    }

    public string Default => (string)DefaultValue;

    public static implicit operator string(RemoteString variable) => (string)variable.Value;

    /// <summary>
    /// A null default passes the cast and comes back as null, not as empty text.
    /// </summary>
    public override string ConvertToString() => (string)Value;

    protected override void UpdateValue() => Value = Provider.GetString(RemoteKey, "");
}
