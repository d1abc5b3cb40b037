/*
 * Pins down the exact text and channel of the lines TalLog writes. The tests send messages through
 * a logger with its minimum at None and compare what LogCapture collected; others cover levels
 * that write nothing, the component name property and a listener that throws.
 */
using Snugfit.Engine;
using TalvexLog;

namespace Toolkit.Tests.foundation.log;

public class LogLineTests
{
    /// <summary>
    /// A name brings its own trailing space and a prefix does not, hence "[PopupManager] : M" but
    /// "[Close]: M". Null and empty act alike for both, and a null message leaves the line ending
    /// in ": ".
    /// </summary>
    [Theory]
    [InlineData("PopupManager", "Close", "M", "[PopupManager] [Close]: M")]
    [InlineData("PopupManager", "", "M", "[PopupManager] : M")]
    [InlineData("PopupManager", null, "M", "[PopupManager] : M")]
    [InlineData(null, "Close", "M", "[Close]: M")]
    [InlineData(null, null, "M", ": M")]
    [InlineData("", "", "M", ": M")]
    [InlineData("X", "P", null, "[X] [P]: ")]
    public void Line_is_bracketed_name_then_bracketed_prefix_then_message(string? name, string? prefix, string? message, string expected)
    {
        using var capture = new LogCapture();
        new TalLog(name, DebugLevels.None).Info(message, prefix);
        Assert.Equal(new[] { (LogChannel.Log, expected) }, capture.Lines);
    }

    /// <summary>
    /// Debug shares the Warning channel and is told apart by its "[DEBUG] " marker. Exception,
    /// Error and Special share the Error channel, where only Exception gains the "System.Exception:
    /// " lead.
    /// </summary>
    public static TheoryData<DebugLevels, LogChannel, string> Routes => new()
    {
        { DebugLevels.Debug, LogChannel.Warning, "[DEBUG] [C] [op]: m" },
        { DebugLevels.Info, LogChannel.Log, "[C] [op]: m" },
        { DebugLevels.Warning, LogChannel.Warning, "[C] [op]: m" },
        { DebugLevels.Exception, LogChannel.Error, "System.Exception: [C] [op]: m" },
        { DebugLevels.Error, LogChannel.Error, "[C] [op]: m" },
        { DebugLevels.Special, LogChannel.Error, "[C] [op]: m" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_level_goes_to_its_channel(DebugLevels level, LogChannel channel, string expected)
    {
        using var capture = new LogCapture();
        new TalLog("C", DebugLevels.None).ShowLog("m", level, "op");
        Assert.Equal(new[] { (channel, expected) }, capture.Lines);
    }

    /// <summary>
    /// The switch is on and the minimum is None, the same set-up that writes all six routed levels,
    /// so the silence comes from the level passed in. The cast passes the bare number 7 as a level.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.None)]
    [InlineData((DebugLevels)7)]
    public void Levels_without_a_channel_write_nothing(DebugLevels level)
    {
        using var capture = new LogCapture();
        new TalLog("C", DebugLevels.None).ShowLog("m", level, "");
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Component_name_reads_back_bracketed_and_is_stored_as_given()
    {
        var log = new TalLog(null, DebugLevels.Info);
        Assert.Equal("", log.ComponentName);
        log.ComponentName = "Shop";
        // The getter adds brackets and a trailing space for use at the front of a line; an empty
        // or null name gives an empty string instead.
        Assert.Equal("[Shop] ", log.ComponentName);
        log.ComponentName = "";
        Assert.Equal("", log.ComponentName);
    }

    [Fact]
    public void Failing_listener_does_not_reach_the_caller()
    {
        using var capture = new LogCapture();
        Action<LogChannel, string> boom = (_, _) => throw new InvalidOperationException("listener");
        EngineLog.LineWritten += boom;
        try
        {
            // Passes simply by returning: an exception escaping from the listener would fail the
            // test here.
            new TalLog("C", DebugLevels.None).Error("m");
        }
        finally
        {
            // The event is static, so a listener left behind would throw during other tests' log
            // calls.
            EngineLog.LineWritten -= boom;
        }
    }
}
