/*
 * Serves scripted HTTP or HTTPS answers on a loopback port, so client code can be tested against
 * real sockets. The constructor starts listening and launches `AcceptLoop`, which hands each
 * connection to its own `Serve` task. `Serve` reads one request, puts it in `Requests`, asks
 * `Respond` for the answer, sends it and closes the connection. `_stop` ties the tasks together:
 * `Dispose` cancels it, which ends the accept loop and any answer still being delayed or withheld.
 * Set `Respond` before the client sends its request, since it is read once per request.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Engine.Tests.Platform;

/// <summary>What the loopback server received.</summary>
internal sealed record ReceivedRequest(string Method, string Path, Dictionary<string, string> Headers, string Body, string RawHead);

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 that records each request exactly as it arrived and answers
/// as the test says (after a delay, with any status, or never). With a certificate it speaks TLS.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide;
    /// `Port` reports the choice once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2? _certificate;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// Connections are served concurrently and the test reads from its own thread, hence a
    /// concurrent queue.
    /// </summary>
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>The answer to a request: status, body and a wall-clock delay; null never answers.</summary>
    public Func<ReceivedRequest, (int status, string body, TimeSpan delay)?> Respond { get; set; } =
        _ => (200, "ok", TimeSpan.Zero);

    /// <summary>
    /// Takes ownership of the certificate, which `Dispose` releases. The field is set before the
    /// loop starts because `Serve` reads it to decide on TLS.
    /// </summary>
    public LoopbackHttpServer(X509Certificate2? certificate = null)
    {
        _certificate = certificate;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url => $"{(_certificate != null ? "https" : "http")}://127.0.0.1:{Port}";

    /// <summary>A self-signed certificate for 127.0.0.1 that no trust store knows.</summary>
    public static X509Certificate2 SelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PFX round trip gives the returned certificate its own copy of the private key, so it
        // stays usable after `key` and `cert` are disposed here. The caller owns the result.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is the
            // normal way out of this loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a connection with a slow or silent answer does not hold up the next
            // one.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            Stream stream = client.GetStream();
            if (_certificate != null)
            {
                var ssl = new SslStream(stream);
                await ssl.AuthenticateAsServerAsync(_certificate);
                stream = ssl;
            }
            var head = await ReadHead(stream);
            var lines = head.Split("\r\n");
            var start = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            // A client that sent this header may hold back its body until the interim reply
            // arrives, so the reply has to go out before the body is read.
            if (headers.TryGetValue("Expect", out var expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 100 Continue\r\n\r\n"));
            var body = "";
            if (headers.TryGetValue("Content-Length", out var lengthText))
            {
                // The length counts bytes, so the body is read whole before decoding. A client
                // that closes early makes the read throw, and its request is never queued.
                var buffer = new byte[int.Parse(lengthText)];
                await stream.ReadExactlyAsync(buffer);
                body = Encoding.UTF8.GetString(buffer);
            }
            var received = new ReceivedRequest(start[0], start[1], headers, body, head);
            // Queued before the answer is chosen, so a test can see the request even when the
            // reply is delayed or never comes.
            Requests.Enqueue(received);

            var answer = Respond(received);
            if (answer == null)
            {
                // Keep the connection open and silent until the test ends.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var (status, text, delay) = answer.Value;
            if (delay > TimeSpan.Zero) await Task.Delay(delay, _stop.Token);
            // Encoded first because `Content-Length` needs bytes, not characters: `é` is one
            // character but two bytes.
            var payload = Encoding.UTF8.GetBytes(text);
            var response = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
            await stream.WriteAsync(payload);
            await stream.FlushAsync();
        }
        catch (Exception)
        {
            // A client that gave up (timeout, rejected certificate) is part of the tests.
        }
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    /// <summary>
    /// Reads one byte at a time so that nothing after the blank line is consumed; the body is read
    /// from the same stream later. The closing four bytes are left out, so the 18 bytes of `GET /
    /// HTTP/1.1` plus its blank line return 14 characters.
    /// </summary>
    private static async Task<string> ReadHead(Stream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Zero bytes means the peer closed before finishing its head; the exception ends
            // `Serve` through its catch block.
            if (await stream.ReadAsync(one) == 0) throw new EndOfStreamException();
            bytes.Add(one[0]);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.ASCII.GetString(bytes.ToArray(), 0, n - 4);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _certificate?.Dispose();
    }
}
