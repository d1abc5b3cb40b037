using TalvexLog;

namespace TalvexGM.RemoteSettings;

/// <summary>
/// A tunable value: a remote key and a default that the received remote settings replace. It takes
/// the value at construction when the settings are already there, and again whenever they arrive.
/// </summary>
public abstract class RemoteVariable
{
    private readonly TalLog _log = new("RemoteVariable", DebugLevels.Info);
    private readonly TalRemoteSettingsProvider? _provider;

    /// <summary>Raised each time the value is taken from the remote settings.</summary>
    public event Action? ValueUpdated;

    protected RemoteVariable(string remoteKey, object defaultValue)
    {
        RemoteKey = remoteKey ?? "";
        DefaultValue = defaultValue;
        Value = defaultValue;
        // Without a key there is nothing to look up; the value never changes.
        if (string.IsNullOrEmpty(RemoteKey)) return;
        _provider = TalGm.RemoteSettings;
        TryUpdate(true);
        _provider.RemoteSettingsReceived += TryUpdate;
    }

    ~RemoteVariable()
    {
        if (_provider != null) _provider.RemoteSettingsReceived -= TryUpdate;
    }

    public bool IsUpdated { get; private set; }
    public string RemoteKey { get; }
    public object DefaultValue { get; }
    public object Value { get; protected set; }

    /// <summary>The settings this variable follows (the client's, taken at construction).</summary>
    protected TalRemoteSettingsProvider Provider => _provider ?? TalGm.RemoteSettings;

    public override string ToString() => ConvertToString();

    public abstract string ConvertToString();

    /// <summary>Takes the value for <see cref="RemoteKey"/> with the kind's look-up.</summary>
    protected abstract void UpdateValue();

    public static implicit operator string(RemoteVariable variable) => variable.ConvertToString();

    private void TryUpdate(bool isSuccess)
    {
        _ = isSuccess;
        var provider = _provider!;
        if (!provider.IsRemoteSettingsReceived) return;
        if (!provider.HasKey(RemoteKey))
        {
            _log.Error("Key: '" + RemoteKey + "' does not exist in VelRemoteSettings.");
            return;
        }
        UpdateValue();
        IsUpdated = true;
        ValueUpdated?.Invoke();
    }
}
