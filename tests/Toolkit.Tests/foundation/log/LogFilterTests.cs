/*
 * Checks which messages TalLog lets through, depending on the static debug switch and the logger's
 * own minimum level. LogCapture sets the switch, and the tests compare the lines that reach the
 * engine log.
 */
using Snugfit.Engine;
using TalvexLog;

namespace Toolkit.Tests.foundation.log;

public class LogFilterTests
{
    private static void WriteAllFour(TalLog log)
    {
        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");
    }

    /// <summary>
    /// Only levels at or above the minimum pass. WriteAllFour never sends an Exception message, so
    /// the minimums Exception and Error both leave just "e"; Special lies above Error and leaves
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.None, "d,i,w,e")]
    [InlineData(DebugLevels.Debug, "d,i,w,e")]
    [InlineData(DebugLevels.Info, "i,w,e")]
    [InlineData(DebugLevels.Warning, "w,e")]
    [InlineData(DebugLevels.Exception, "e")]
    [InlineData(DebugLevels.Error, "e")]
    [InlineData(DebugLevels.Special, "")]
    public void Minimum_level_filters_by_number(DebugLevels minimum, string expected)
    {
        using var capture = new LogCapture();
        WriteAllFour(new TalLog("", minimum));
        // Each message is one letter at the end of its line, so the last character identifies it
        // whatever stands before it.
        var written = capture.Lines.Select(l => l.Text[^1].ToString());
        Assert.Equal(expected, string.Join(",", written));
    }

    [Theory]
    [InlineData(DebugLevels.None)]
    [InlineData(DebugLevels.Debug)]
    public void Switch_off_silences_every_level(DebugLevels minimum)
    {
        using var capture = new LogCapture(debugMode: false);
        var log = new TalLog("C", minimum);
        WriteAllFour(log);
        // Covers the levels that WriteAllFour does not send, such as Exception and Special.
        foreach (var level in Enum.GetValues<DebugLevels>()) log.ShowLog("m", level, "p");
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Switch_and_level_are_read_at_every_call()
    {
        using var capture = new LogCapture(debugMode: false);
        var log = new TalLog("C", DebugLevels.Info);
        log.Info("before");
        TalLog.IsDebugModeOn = true;
        log.Debug("filtered");
        log.Info("after");
        log.DebugLevel = DebugLevels.Debug;
        log.Debug("now");
        // "before" was lost to the switch and "filtered" to the Info minimum. The same logger then
        // writes both later messages, so neither setting is fixed at construction.
        Assert.Equal(new[] { (LogChannel.Log, "[C] : after"), (LogChannel.Warning, "[DEBUG] [C] : now") }, capture.Lines);
    }
}
