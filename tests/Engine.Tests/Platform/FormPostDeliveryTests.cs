/*
 * Sends real form requests to a loopback server and checks both ends: what the server received,
 * and how the answer comes back to the caller. The server answers on its own while the host must
 * be run for routines and completions to proceed, so the tests start a request and then call
 * RunUntil with a time limit. The test's own thread runs the host and therefore counts as the main
 * thread.
 */
using System.Collections;
using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>A form POST reaches the server as sent: fields in order, URL-encoded, not chunked.</summary>
public sealed class FormPostDeliveryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackHttpServer _server = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own server and host, both ended
    /// here.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Fields_arrive_in_order_url_encoded_and_the_answer_resumes_the_routine()
    {
        _server.Respond = _ => (200, "{\"ServerReturnCode\":0}", TimeSpan.Zero);
        var form = new WebForm();
        form.AddField("clientApiVersion", "1.2");
        form.AddField("secretKey", "s3cr&t=+ä/?");
        form.AddField("gameId", 42);
        form.AddField("empty", "");
        form.AddField("space", "a b");
        form.AddField("big", long.MaxValue);
        var request = WebRequest.Post(_server.Url + "/initialize", form);
        request.chunkedTransfer = false;
        request.useHttpContinue = false;
        request.timeout = 10;

        string? seenInRoutine = null;
        // The text is read only after the yield, so a non-null value proves that the routine was
        // resumed by the finished request.
        IEnumerator Send()
        {
            yield return request.SendWebRequest();
            seenInRoutine = request.text;
        }
        new SceneObject("runner").AddComponent<RoutineHost>().StartCoroutine(Send());
        Assert.True(_host.RunUntil(() => seenInRoutine != null, maxSeconds: 5));

        var received = Assert.Single(_server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/initialize", received.Path);
        Assert.Equal("clientApiVersion=1.2&secretKey=s3cr%26t%3D%2B%C3%A4%2F%3F&gameId=42&empty=&space=a+b&big=9223372036854775807", received.Body);
        Assert.StartsWith("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        // The escaped body is pure ASCII, so its length in characters equals its length in bytes.
        Assert.Equal(received.Body.Length.ToString(), received.Headers["Content-Length"]);
        Assert.False(received.Headers.ContainsKey("Transfer-Encoding"));
        Assert.False(received.Headers.ContainsKey("Expect"));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Null(request.error);
        Assert.Equal("{\"ServerReturnCode\":0}", seenInRoutine);
        // The name is asked for in lower case: header look-up must not depend on case.
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("content-type"));
    }

    [Fact]
    public void Completion_is_delivered_on_the_main_thread_to_listeners_and_awaiters()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var request = WebRequest.Post(_server.Url + "/x", new WebForm());
        var operation = request.SendWebRequest();
        int? listenerThread = null, awaiterThread = null;
        operation.completed += _ => listenerThread = Environment.CurrentManagedThreadId;
        // Being async void, it runs up to the await and returns at once, leaving this thread free
        // to run the host below. Awaiting it here instead would stop the host from being run.
        async void Await()
        {
            await operation;
            awaiterThread = Environment.CurrentManagedThreadId;
        }
        Await();
        Assert.True(_host.RunUntil(() => awaiterThread != null && listenerThread != null, maxSeconds: 5));
        Assert.Equal(mainThread, listenerThread);
        Assert.Equal(mainThread, awaiterThread);

        // A listener added after completion still hears of it.
        bool late = false;
        // No frame is run between adding the listener and the check, so it must be called during
        // the adding itself.
        operation.completed += _ => late = true;
        Assert.True(late);
    }
}
