using System.Globalization;
using Snugfit.Engine;
using Snugfit.Testing;
using TalvexGM;

namespace Toolkit.Tests.Service;

/// <summary>Small helpers shared by the reporting tests: service settings, a started client, the fields of a request.</summary>
internal static class ReportingRun
{
    /// <summary>A service settings file with the shipped game settings, switches as asked.</summary>
    public static ServiceConfigFile Config(bool trackProgress = true, bool liveTuneEnabled = true, bool legacyMarketingEnabled = false,
        int? qualitySetting = null)
    {
        string Flag(bool value) => value ? "true" : "false";
        var quality = qualitySetting?.ToString(CultureInfo.InvariantCulture) ?? "null";
        return new ServiceConfigFile($$"""
            {
              "abTest": { "id": 1, "groups": 2 },
              "qualitySetting": {{quality}},
              "gameSettings": {
                "minClientVersion": 0, "trackProgress": {{Flag(trackProgress)}}, "pushEnabled": false,
                "liveTuneEnabled": {{Flag(liveTuneEnabled)}}, "subscriptionEnabled": false, "leaderboardEnabled": true,
                "legacyMarketingEnabled": {{Flag(legacyMarketingEnabled)}}
              },
              "settings": { "idfaAuthenticationOnInitialize": true }
            }
            """);
    }

    /// <summary>Starts the client and runs until the exchange has succeeded and the app's gate is open.</summary>
    public static void StartInitialized(ServiceClientHarness client, Action<TalGmSettings>? configure = null)
    {
        client.Start(configure);
        Assert.True(client.RunUntil(() => TalGm.IsInitialized && TalGmControllerBase.IsInitialized, 30), "the client did not initialize");
    }

    /// <summary>The names of a raw form body's fields, in order.</summary>
    public static string[] FieldNames(string body) => TrackingServiceProcess.ParseForm(body).Select(f => f.Key).ToArray();

    public static string Field(string body, string name) => TrackingServiceProcess.ParseForm(body).Single(f => f.Key == name).Value;

    public static readonly string[] Envelope = { "clientApiVersion", "secretKey", "gameId" };

    /// <summary>Runs frames until the condition holds, failing with <paramref name="what"/> when it never does.</summary>
    public static void Await(ServiceClientHarness client, Func<bool> condition, string what, double maxSeconds = 60)
    {
        Assert.True(client.RunUntil(condition, maxSeconds), what);
    }

    public static HeadlessHost Host(ServiceClientHarness client) => client.RequireHost;
}
