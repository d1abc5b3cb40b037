/*
 * Drives real requests against a loopback server and checks the result, error text, status code
 * and body left on the request after each kind of failure. Run sends a request and steps the
 * headless host until the operation is done; the abort test does those steps itself because it
 * must act in between. Each test sets the server's Respond delegate before sending, where null
 * leaves the request unanswered and a tuple gives status, body and delay. Failures without an HTTP
 * answer end as ConnectionError, and a status outside 2xx ends as ProtocolError.
 */
using System.Diagnostics;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>Every way a request can fail is reported as an error with what is known, never as success.</summary>
public sealed class RequestFailureReportingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Completion is seen by stepping the host, so the request's fields are read only after this
    /// returns. A request that does not finish within maxSeconds fails here, not at the caller's
    /// assertions.
    /// </summary>
    private WebRequest Run(WebRequest request, double maxSeconds = 5)
    {
        var op = request.SendWebRequest();
        Assert.True(_host.RunUntil(() => op.isDone, maxSeconds));
        return request;
    }

    [Fact]
    public void A_timeout_is_an_error_not_a_success()
    {
        _server.Respond = _ => null;
        var request = WebRequest.Post(_server.Url + "/initialize", new WebForm());
        request.timeout = 1;
        var wall = Stopwatch.StartNew();
        var virtualStart = _host.Now;

        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        Assert.Equal(0, request.responseCode);
        Assert.Equal("", request.text);
        // The timeout is one second of real time; the lower bound shows that it was waited for,
        // and the wide upper bound leaves room for a slow machine.
        Assert.InRange(wall.Elapsed.TotalSeconds, 0.9, 10);
        // The host held its clock while the request was out.
        Assert.InRange(_host.Now - virtualStart, 0, 1.5 / 60);
    }

    [Theory]
    [InlineData(404, "no such endpoint")]
    [InlineData(500, "{\"ServerReturnCode\":1}")]
    [InlineData(503, "")]
    public void A_status_outside_2xx_is_an_error_with_the_status_and_the_body(int status, string body)
    {
        _server.Respond = _ => (status, body, TimeSpan.Zero);
        var request = Run(WebRequest.Post(_server.Url + "/x", new WebForm()));
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(status, request.responseCode);
        // The error text has to carry the number as well, so a 503 with an empty body still tells
        // the reader what happened.
        Assert.Contains(status.ToString(), request.error);
        Assert.Equal(body, request.text);
    }

    [Fact]
    public void A_refused_connection_is_an_error()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves that port with
        // nobody listening, so the connection is refused at once instead of timing out.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var request = Run(WebRequest.Post($"http://127.0.0.1:{port}/x", new WebForm()));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Cannot connect to destination host", request.error);
        Assert.Equal(0, request.responseCode);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void Only_http_and_https_addresses_are_requested(string url)
    {
        var request = Run(WebRequest.Post(url, new WebForm()));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Invalid URL", request.error);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void An_aborted_request_is_an_error()
    {
        _server.Respond = _ => null;
        var request = WebRequest.Post(_server.Url + "/x", new WebForm());
        var op = request.SendWebRequest();
        // The request must have reached the server before Abort, otherwise the test would cover
        // cancelling something not yet sent. This waits in real time without stepping the host.
        Assert.True(SpinWait.SpinUntil(() => !_server.Requests.IsEmpty, TimeSpan.FromSeconds(5)));
        request.Abort();
        Assert.True(_host.RunUntil(() => op.isDone, 5));
        Assert.Equal("Request aborted", request.error);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
    }
}
