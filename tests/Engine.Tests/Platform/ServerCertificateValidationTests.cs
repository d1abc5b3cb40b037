/*
 * Sends HTTPS requests to a loopback server with a self-signed certificate and checks who decides
 * whether the answer is accepted. Without a hook the standard validation refuses it; with
 * WebRequest.CertificateValidation set, the hook's return value decides. The hook is static, so
 * Dispose sets it back to null for later tests.
 */
using System.Net.Security;
using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>HTTPS answers are only accepted from a server whose certificate passes validation.</summary>
public sealed class ServerCertificateValidationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackHttpServer _server = new(LoopbackHttpServer.SelfSignedCertificate());

    public void Dispose()
    {
        WebRequest.CertificateValidation = null;
        _server.Dispose();
        _host.Dispose();
    }

    private WebRequest Run()
    {
        var request = WebRequest.Post(_server.Url + "/secure", new WebForm());
        request.timeout = 10;
        var op = request.SendWebRequest();
        Assert.True(_host.RunUntil(() => op.isDone, 10));
        return request;
    }

    [Fact]
    public void An_untrusted_certificate_is_refused_by_default()
    {
        var request = Run();
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Unable to complete SSL connection", request.error);
        // The handshake fails before any HTTP data is sent, so the server has no request on
        // record.
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void The_process_wide_hook_decides_with_the_standard_verdict()
    {
        // Stays null unless the hook runs, so reading its Value below also proves that the hook
        // was called.
        SslPolicyErrors? seen = null;
        WebRequest.CertificateValidation = (cert, chain, errors) => { seen = errors; return errors == SslPolicyErrors.None; };
        Assert.Equal(WebRequestResult.ConnectionError, Run().result);
        Assert.True(seen!.Value.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors));

        // This hook ignores the reported errors and goes by the subject alone, so the same
        // certificate is now accepted.
        WebRequest.CertificateValidation = (cert, chain, errors) => cert?.Subject == "CN=127.0.0.1";
        var accepted = Run();
        Assert.Equal(WebRequestResult.Success, accepted.result);
        Assert.Equal("ok", accepted.text);
    }
}
