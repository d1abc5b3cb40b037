/*
 * Checks which links `Application.OpenURL` accepts and what the opener then receives. Two theories
 * swap in a recording `UrlOpener`, so no browser starts and `_opened` shows what got through;
 * refusals must also leave an error in `_log`. The Linux fact removes that recorder and puts a
 * fake `xdg-open` first in `PATH` to see the real launch. Opener, log event and `PATH` are shared
 * by the whole process, so each is put back afterwards.
 */
using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>Only web links are opened, and a link reaches the opener as one untouched argument.</summary>
public sealed class LinkOpeningTests : IDisposable
{
    private readonly List<Uri> _opened = new();
    private readonly List<(LogChannel channel, string line)> _log = new();

    public LinkOpeningTests()
    {
        Application.UrlOpener = uri => { _opened.Add(uri); return true; };
        EngineLog.LineWritten += OnLine;
    }

    private void OnLine(LogChannel channel, string line) => _log.Add((channel, line));

    public void Dispose()
    {
        EngineLog.LineWritten -= OnLine;
        Application.UrlOpener = null;
    }

    [Theory]
    [InlineData("https://apps.apple.com/app/id1234567890")]
    [InlineData("http://127.0.0.1:5080/privacy")]
    [InlineData("  HTTPS://Example.com/a b  ")]
    public void Web_links_are_handed_to_the_opener(string url)
    {
        Assert.True(Application.OpenURL(url));
        var uri = Assert.Single(_opened);
        Assert.Contains(uri.Scheme, new[] { "http", "https" });
        Assert.DoesNotContain(' ', uri.AbsoluteUri);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("market://details?id=com.snugfit.game")]
    [InlineData("/relative/path")]
    [InlineData("--help")]
    [InlineData("")]
    public void Other_links_are_refused_with_an_error(string url)
    {
        Assert.False(Application.OpenURL(url));
        Assert.Empty(_opened);
        Assert.Contains(_log, l => l.channel == LogChannel.Error && l.line.Contains("only http and https"));
    }

    [SkippableFact]
    public void On_linux_the_desktop_opener_gets_the_link_as_a_single_argument()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the desktop opener is xdg-open on Linux");
        // Clears the recorder set by the constructor, so the call goes on to start the desktop
        // opener.
        Application.UrlOpener = null;
        var dir = Directory.CreateTempSubdirectory("snugfit-open-").FullName;
        var oldPath = Environment.GetEnvironmentVariable("PATH");
        try
        {
            var record = Path.Combine(dir, "args.txt");
            var fake = Path.Combine(dir, "xdg-open");
            // Records the argument count and the first argument. Writing to a `.tmp` file and
            // renaming it means `record` appears only once complete, so the wait below cannot read
            // half of it.
            File.WriteAllText(fake, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}.tmp' && mv '{record}.tmp' '{record}'\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Environment.SetEnvironmentVariable("PATH", dir + ":" + oldPath);

            // If a shell ever parsed this link, `$(touch ...)` would create the `pwned` file,
            // whose absence is asserted at the end.
            var url = "https://example.com/a?b=1&c=$(touch " + Path.Combine(dir, "pwned") + ");x|y`z`";
            Assert.True(Application.OpenURL(url));
            Assert.True(SpinWait.SpinUntil(() => File.Exists(record), TimeSpan.FromSeconds(10)));

            var lines = File.ReadAllLines(record);
            Assert.Equal("1", lines[0]);
            // The comparison uses the escaped form, because `Uri` percent-encodes characters such
            // as the space and the backtick.
            Assert.Equal(new Uri(url).AbsoluteUri, lines[1]);
            Assert.False(File.Exists(Path.Combine(dir, "pwned")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", oldPath);
            Directory.Delete(dir, recursive: true);
        }
    }
}
