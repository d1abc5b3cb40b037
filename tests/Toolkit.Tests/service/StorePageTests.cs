/*
 * Checks which URL the store page call hands to the platform, and that it hands over none when no
 * store id is configured. The constructor replaces the static URL opener with one that records
 * into a list, so no browser starts. Each test then starts the client through the harness, calls
 * OpenStorePage and compares the list.
 */
using Snugfit.Engine;
using TalvexGM;
using Toolkit.Tests.foundation;

namespace Toolkit.Tests.Service;

public sealed class StorePageTests : IDisposable
{
    private readonly ServiceClientHarness _client = new(null);
    private readonly List<string> _opened = new();

    public StorePageTests() => Application.UrlOpener = uri =>
    {
        _opened.Add(uri.AbsoluteUri);
        return true;
    };

    /// <summary>
    /// xUnit builds a new instance for each case, so this runs after each one; the opener and
    /// forced platform are static and would otherwise carry over into later tests.
    /// </summary>
    public void Dispose()
    {
        Application.UrlOpener = null;
        Application.ForcePlatform(null);
        _client.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "1234567", "https://apps.apple.com/app/id1234567")]
    [InlineData(RuntimePlatform.IPhonePlayer, "1234567", "https://apps.apple.com/app/id1234567")]
    [InlineData(RuntimePlatform.Android, "ignored", "https://play.google.com/store/apps/details?id=com.snugfit.game")]
    public void The_store_page_opens_for_the_configured_store_id(RuntimePlatform platform, string storeId, string url)
    {
        // On Android the expected URL carries the package name, so the id "ignored" must not show
        // up in it; the other two platforms put 1234567 after "id".
        Application.ForcePlatform(platform);
        _client.Start(s =>
        {
            s.ServiceUrl = "http://127.0.0.1:9";
            s.AppStoreId = storeId;
        });

        TalGm.OpenStorePage();

        Assert.Equal(new[] { url }, _opened);
    }

    [Fact]
    public void Without_a_store_id_nothing_opens_and_one_warning_says_why()
    {
        using var log = new LogCapture();
        _client.Start(s => s.ServiceUrl = "http://127.0.0.1:9");

        TalGm.OpenStorePage();

        Assert.Empty(_opened);
        // Lines starting with [DEBUG] are filtered out first, so exactly one other warning may
        // remain.
        Assert.Equal("[TalGm] [OpenStorePage]: No store id is configured; the store page is not opened.", Assert.Single(log.On(LogChannel.Warning), l => !l.StartsWith("[DEBUG]", StringComparison.Ordinal)));
    }
}
