using System.Collections;
using System.Diagnostics;
using Snugfit.Engine;

namespace Engine.Tests.Platform;

/// <summary>
/// The headless host does not let virtual time run while a request is out, so a fast-forwarded
/// run sees the same timings around a request as a real one.
/// </summary>
public sealed class RequestHoldsVirtualTimeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_slow_answer_costs_at_most_one_frame_of_virtual_time()
    {
        _server.Respond = _ => (200, "late", TimeSpan.FromMilliseconds(300));
        float sentAt = -1, answeredAt = -1;
        int sentFrame = -1, answeredFrame = -1;
        IEnumerator Exchange()
        {
            // Some virtual time first, so the measure does not start at zero.
            yield return new WaitForSecondsRealtime(0.5f);
            var request = WebRequest.Post(_server.Url + "/slow", new WebForm());
            request.timeout = 5;
            sentAt = Time.realtimeSinceStartup;
            sentFrame = Time.frameCount;
            yield return request.SendWebRequest();
            answeredAt = Time.realtimeSinceStartup;
            answeredFrame = Time.frameCount;
            Assert.Equal("late", request.text);
        }
        new SceneObject("runner").AddComponent<RoutineHost>().StartCoroutine(Exchange());

        var wall = Stopwatch.StartNew();
        Assert.True(_host.RunUntil(() => answeredAt >= 0, maxSeconds: 5));

        Assert.True(wall.Elapsed.TotalMilliseconds >= 290, "the server did hold its answer");
        Assert.InRange(answeredAt - sentAt, 0f, 1f / 60f + 1e-4f);
        Assert.InRange(answeredFrame - sentFrame, 1, 1);
    }
}
