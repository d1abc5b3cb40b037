/*
 * Tests the process-wide `QualitySettings`: the level list, the clamping of levels and vertical
 * sync counts, and the change event. The field initialisers note the current values before each
 * test and `Dispose` restores them, so other tests see the settings unchanged.
 */
using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>The named quality levels and vertical sync settings.</summary>
public sealed class QualityLevelTests : IDisposable
{
    private readonly int _level = QualitySettings.GetQualityLevel();
    private readonly int _vSync = QualitySettings.vSyncCount;

    public void Dispose()
    {
        QualitySettings.SetQualityLevel(_level);
        QualitySettings.vSyncCount = _vSync;
    }

    [Fact]
    public void Levels_are_named_lowest_first_and_out_of_range_choices_are_clamped()
    {
        Assert.Equal(new[] { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" }, QualitySettings.names);
        var changes = new List<int>();
        void OnChange(int level) => changes.Add(level);
        QualitySettings.LevelChanged += OnChange;
        try
        {
            QualitySettings.SetQualityLevel(2);
            QualitySettings.SetQualityLevel(2);
            QualitySettings.SetQualityLevel(99);
            QualitySettings.SetQualityLevel(-1);
        }
        finally { QualitySettings.LevelChanged -= OnChange; }
        // Four calls give three events: the repeated 2 is silent, 99 is clamped to the last index
        // 5, and -1 to 0.
        Assert.Equal(new[] { 2, 5, 0 }, changes);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        // Writing into the returned array must not rename the level, so the property may not
        // expose its own array.
        QualitySettings.names[0] = "changed";
        Assert.Equal("Very Low", QualitySettings.names[0]);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(9, 4)]
    [InlineData(-3, 0)]
    public void Vsync_count_stays_in_range(int asked, int kept)
    {
        // Values outside 0 to 4 move to the nearest end: 9 is kept as 4 and -3 as 0.
        QualitySettings.vSyncCount = asked;
        Assert.Equal(kept, QualitySettings.vSyncCount);
    }
}
