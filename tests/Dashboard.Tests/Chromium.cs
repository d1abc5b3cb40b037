using Microsoft.Playwright;

namespace Dashboard.Tests;

/// <summary>
/// The system's Chromium (Debian's chromium package) driven by Playwright; Playwright's own browser
/// download is not used. Where it is not installed the browser tests are skipped with the reason,
/// except under CI (CI=true), where that is a failure.
/// </summary>
public sealed class Chromium : IAsyncLifetime
{
    /// <summary>Names another Chromium binary than the Debian one.</summary>
    public const string ExecutableVariable = "SNUGFIT_CHROMIUM";
    public const string DefaultExecutable = "/usr/bin/chromium";

    private IPlaywright? _playwright;

    public IBrowser? Browser { get; private set; }
    public string? UnavailableReason { get; private set; }

    public static bool IsCi =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("CI") == "1";

    public async Task InitializeAsync()
    {
        var executable = Environment.GetEnvironmentVariable(ExecutableVariable) is { Length: > 0 } given ? given : DefaultExecutable;
        if (!File.Exists(executable))
        {
            UnavailableReason = $"no Chromium at {executable} (apt-get install chromium)";
            return;
        }
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            // Tests run as root in CI, where Chromium's sandbox refuses to start.
            Args = new[] { "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage" },
        });
    }

    /// <summary>Skips the calling test when there is no browser; under CI fails it instead.</summary>
    public IBrowser Require()
    {
        if (Browser is not null)
            return Browser;
        if (IsCi)
            Assert.Fail($"{UnavailableReason} (CI=true: browser tests must run)");
        Skip.If(true, UnavailableReason);
        throw new InvalidOperationException("unreachable");
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null)
            await Browser.DisposeAsync();
        _playwright?.Dispose();
    }
}
