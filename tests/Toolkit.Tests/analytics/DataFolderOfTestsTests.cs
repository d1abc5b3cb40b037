using Snugfit.Engine;
using TalvexAnalytics;

namespace Toolkit.Tests.analytics;

/// <summary>Tests write their outside-service calls into a folder of their own, never into the user's data folder.</summary>
public class DataFolderOfTestsTests
{
    [Fact]
    public void A_call_made_without_a_data_folder_of_its_own_lands_in_the_tests_temporary_folder()
    {
        var userFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), Application.productName);

        AnalyticsCallLog.Write("Test", "Probe", ("n", 1));

        Assert.StartsWith(Path.GetTempPath(), AnalyticsCallLog.FilePath, StringComparison.Ordinal);
        Assert.False(AnalyticsCallLog.FilePath.StartsWith(userFolder, StringComparison.Ordinal));
        Assert.True(File.Exists(AnalyticsCallLog.FilePath));
    }
}
