namespace TalvexGM;

/// <summary>
/// Live graphics-quality tuning. (Not built yet: only what the app controller listens to and
/// reads, the applied-level event and the display size recorded when tuning starts.)
/// </summary>
public class TalGmLiveTune
{
    private int _initialWidth;
    private int _initialHeight;

    /// <summary>Raised each time a quality level is applied.</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>The display width when tuning started.</summary>
    public int InitialWidth => _initialWidth;

    /// <summary>The display height when tuning started.</summary>
    public int InitialHeight => _initialHeight;

    internal void RecordInitialResolution(int width, int height)
    {
        _initialWidth = width;
        _initialHeight = height;
    }

    internal void RaiseQualitySettingsApplied(int level) => QualitySettingsApplied?.Invoke(level);
}
