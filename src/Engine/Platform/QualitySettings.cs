namespace Snugfit.Engine;

/// <summary>Named graphics quality levels and vertical sync, which the window host applies.</summary>
public static class QualitySettings
{
    private static readonly string[] Names = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    private static int _level = Names.Length - 1;
    private static int _vSyncCount = 1;

    /// <summary>Raised with the new level when it changes.</summary>
    public static event Action<int>? LevelChanged;

    /// <summary>The level names, lowest first (a copy).</summary>
    public static string[] names => (string[])Names.Clone();

    public static int GetQualityLevel() => _level;

    /// <summary>Sets the level; an index outside the list is clamped to it, with a warning.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        int clamped = Math.Clamp(index, 0, Names.Length - 1);
        if (clamped != index) EngineLog.LogWarning($"QualitySettings: level {index} does not exist; using {clamped} (\"{Names[clamped]}\")");
        if (clamped == _level) return;
        _level = clamped;
        LevelChanged?.Invoke(clamped);
    }

    /// <summary>0 = no vertical sync (the target frame rate rules), 1..4 = every n-th display refresh.</summary>
    public static int vSyncCount
    {
        get => _vSyncCount;
        set => _vSyncCount = Math.Clamp(value, 0, 4);
    }
}
