using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Models;

/// <summary>The flag pictures of the table, by lower-case country code ("row" is the player's).</summary>
public class CountryFlagsContainer : DataAsset
{
    [SerializeField] private Sprite? _defaultFlag = null;
    [SerializeField] private CountryFlagsDictionary? _flags = null;

    // Codes in a plain array so that drawing one, which happens on every row wrap, allocates nothing.
    private string[] _codes = Array.Empty<string>();

    public CountryFlagsDictionary? Flags => _flags;

    /// <summary>A container made in code rather than loaded from content.</summary>
    public static CountryFlagsContainer Create(Sprite? defaultFlag, IEnumerable<KeyValuePair<string, Sprite>> flags)
    {
        var dict = new CountryFlagsDictionary();
        foreach (var (code, sprite) in flags) dict[code.ToLowerInvariant()] = sprite;
        return new CountryFlagsContainer { _defaultFlag = defaultFlag, _flags = dict, name = "CountryFlags" };
    }

    /// <summary>The flag of a code; an unknown code gets the default flag rather than nothing.</summary>
    public Sprite? GetFlag(string? countryCode)
    {
        if (string.IsNullOrEmpty(countryCode))
        {
            EngineLog.LogError("Country Code is NULL or EMPTY!!!");
            countryCode = "NaN";
        }
        var code = countryCode.ToLowerInvariant();
        if (_flags != null && _flags.TryGetValue(code, out var flag) && flag != null) return flag;
        return _defaultFlag;
    }

    /// <summary>Every flag a row may show, the default one included.</summary>
    public IEnumerable<Sprite> AllFlags()
    {
        if (_defaultFlag != null) yield return _defaultFlag;
        if (_flags == null) yield break;
        foreach (var flag in _flags.Values)
            if (flag != null) yield return flag;
    }

    /// <summary>A uniformly drawn code of the dictionary, or null when there is none.</summary>
    public string? GetRandomCountryCode()
    {
        if (_flags == null || _flags.Count == 0) return null;
        if (_codes.Length != _flags.Count)
        {
            _codes = new string[_flags.Count];
            _flags.Keys.CopyTo(_codes, 0);
        }
        return _codes[Snugfit.Engine.Random.Range(0, _codes.Length)];
    }
}
