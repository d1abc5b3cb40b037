using System.Globalization;

namespace Game.Tests;

/// <summary>Runs a test under a fixed current culture and puts the previous one back.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous;

    public CultureScope(string name)
    {
        _previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
    }

    public static CultureScope English() => new("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
