/*
 * Checks how game settings sent by the service are merged into the ones built into the client.
 * Each merge test starts from Local, parses a service answer with JsonUtility and passes it to
 * CopyFrom, which changes the local object in place. The last test checks that the persistent
 * progress switch stays out of the JSON in both directions.
 */
using Snugfit.Engine;
using TalvexGM;

namespace Toolkit.Tests.Service;

public sealed class GameSettingsMergeTests
{
    /// <summary>
    /// Texts, version and switches are all set here, so a value lost or replaced in a merge shows
    /// up.
    /// </summary>
    private static TalGmGameSettings Local() => new("local-store", legacyMarketingEnabled: true, subscriptionEnabled: true, persistentProgressEnabled: true)
    {
        MinClientVersion = 1.3f,
        AdjustGiftEventToken = "local-gift",
        TrackProgress = true,
    };

    private static TalGmGameSettings FromService(string json) => JsonUtility.FromJson<TalGmGameSettings>(json)!;

    [Fact]
    public void Absent_members_keep_texts_and_version_but_turn_switches_off()
    {
        var settings = Local();
        // A version of 0 counts as not given, so 1.3 stays. A switch missing from the JSON parses
        // as false, which CopyFrom takes over like a sent false.
        settings.CopyFrom(FromService("""{ "minClientVersion": 0, "liveTuneEnabled": true }"""));

        Assert.Equal("local-store", settings.AppStoreId);
        Assert.Equal("local-gift", settings.AdjustGiftEventToken);
        Assert.Equal(1.3f, settings.MinClientVersion);
        Assert.True(settings.LiveTuneEnabled);
        Assert.False(settings.TrackProgress);
        Assert.False(settings.LegacyMarketingEnabled);
        Assert.False(settings.SubscriptionEnabled);
        // This switch survives although the parsed object has it off, unlike the other switches
        // that were on locally.
        Assert.True(settings.PersistentProgressEnabled);
    }

    [Fact]
    public void Present_members_replace_the_local_values()
    {
        var settings = Local();
        settings.CopyFrom(FromService("""
            { "adjustFirstOpenEvent": "o", "adjustFirstLevelCompletedEvent": "l", "adjustInterstitialAttemptEvent": "ia",
              "adjustInterstitialShowEvent": "is", "adjustRewardedShowEvent": "r", "adjustPaymentInitEvent": "p",
              "adjustGiftEvent": "", "minClientVersion": 2.5, "appStoreId": "svc", "trackProgress": true, "pushEnabled": true,
              "liveTuneEnabled": true, "subscriptionEnabled": true, "leaderboardEnabled": true, "legacyMarketingEnabled": true }
            """));

        // Each text has a value of its own, so two members copied into each other's place would
        // fail the comparison.
        Assert.Equal(("o", "l", "ia", "is", "r", "p", ""), (settings.AdjustFirstOpenEventToken, settings.AdjustFirstLevelCompletedEvent,
            settings.AdjustInterstitialAttemptEvent, settings.AdjustInterstitialShowEvent, settings.AdjustRewardedShowEvent,
            settings.AdjustPaymentInitEventToken, settings.AdjustGiftEventToken));
        Assert.Equal(2.5f, settings.MinClientVersion);
        Assert.Equal("svc", settings.AppStoreId);
        Assert.True(settings.TrackProgress && settings.PushEnabled && settings.LiveTuneEnabled && settings.SubscriptionEnabled
                    && settings.LeaderboardEnabled && settings.LegacyMarketingEnabled);
    }

    [Fact]
    public void The_local_progress_switch_is_never_part_of_the_json_form()
    {
        var json = JsonUtility.ToJson(Local());

        Assert.DoesNotContain("PersistentProgressEnabled", json, StringComparison.OrdinalIgnoreCase);
        // The first and last members pin the order of the JSON, and a text that was never set is
        // written as null, not left out.
        Assert.StartsWith("{\"adjustFirstOpenEvent\":null,", json);
        Assert.EndsWith("\"legacyMarketingEnabled\":true}", json);
        // Reading ignores the member as well, so a service can not turn the switch on.
        Assert.False(FromService("""{ "PersistentProgressEnabled": true }""").PersistentProgressEnabled);
    }
}
