using System.Net.Sockets;
using System.Text;
using Snugfit.Testing;

namespace TrackingService.Tests;

/// <summary>A body that never arrives in full costs the service one warning line, not a stack trace, and nothing is stored.</summary>
public sealed class StalledBodyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_stalled_or_cut_body_is_one_line(bool stall)
    {
        using var service = new TrackingServiceProcess();
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", service.Port);
        var stream = client.GetStream();
        var head = "POST /updatePlayerProgress HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 100000\r\n\r\ngameId=1001&";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.FlushAsync();
        if (!stall)
            client.Client.Shutdown(SocketShutdown.Both);

        // A stalled body is cut off by the server's minimum data rate (after its grace period); wait
        // for the line rather than for a fixed time.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!service.Output.Contains("did not arrive", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
            await Task.Delay(100);

        var output = service.Output;
        var lines = output.Split('\n').Where(l => l.Contains("did not arrive", StringComparison.Ordinal)).ToArray();
        Assert.Single(lines);
        Assert.DoesNotContain("   at ", output);
        Assert.DoesNotContain("Exception", output.Replace(lines[0], ""));
        Assert.Equal(0, service.GetStatCount("requests.updatePlayerProgress"));
        Assert.True(service.IsRunning);
    }
}
