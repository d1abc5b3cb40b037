/*
 * Runs tweens on a headless host and checks when they start, what value they start from, when they
 * end and which parts of a value they touch. Tests advance time with Step and then read the
 * tweened object or variable. Callbacks note the host's time or collect values along the way, and
 * small components stand in for game code that starts a tween or waits for one. Time bounds allow
 * one frame of 1/60 s, since tweens act only on frames.
 */
using System.Collections;
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Tweening;

public class DelayAndStartTests
{
    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_is_over()
    {
        using var host = new HeadlessHost();
        var coin = new SceneObject("coin").transform;
        double startedAt = -1;
        coin.DOLocalMoveX(10f, 1f).SetDelay(0.2f).SetEase(Ease.Linear).OnStart(() => startedAt = host.Now);

        host.Step(0.1);
        coin.localPosition = new Vector3(4f, 0f, 0f); // moved by someone else during the wait
        // Reaches 0.19 s, still inside the delay, so neither the position nor OnStart may have
        // been touched.
        host.Step(0.09);
        Assert.Equal(4f, coin.localPosition.X);
        Assert.Equal(-1, startedAt);

        host.Step(0.51); // 0.7: half of the move
        Assert.InRange(startedAt, 0.2 - 1e-6, 0.2 + 1.0 / 60);
        // Halfway from 4 to 10 is 7; a start value read when the tween was created would give 5
        // instead.
        Assert.Equal(7f, coin.localPosition.X, 2);
    }

    [Fact]
    public void A_tween_counts_from_the_frame_it_was_started_in()
    {
        using var host = new HeadlessHost();
        host.Step(1.0);
        var go = new SceneObject("popup");
        var starter = go.AddComponent<StartsAScaleTween>();
        double doneAt = -1;
        // Assigned after AddComponent but in time, because Start waits for the next frame and the
        // tween reads the field only on completion.
        starter.OnDone = () => doneAt = host.Now;

        host.Step(1.0);

        // Started inside a frame at time T, a 0.3 s tween ends on the first frame at or after T + 0.3.
        Assert.InRange(doneAt - starter.StartedAt, 0.3 - 1e-6, 0.3 + 1.0 / 60 + 1e-6);
        Assert.Equal(1f, go.transform.localScale.X);
    }

    private sealed class StartsAScaleTween : Component
    {
        public Action? OnDone;
        public double StartedAt;

        protected internal override void Start()
        {
            StartedAt = Time.unscaledTimeAsDouble;
            transform.localScale = new Vector3(0.3f);
            // OutBack overshoots its target on the way, so the exact scale of 1 checked afterwards
            // also shows that the tween lands on its end value.
            transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack).OnComplete(() => OnDone?.Invoke());
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween_to_complete_or_to_be_killed()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("runner");
        var runner = go.AddComponent<Runner>();
        var log = new List<string>();
        var move = go.transform.DOLocalMoveX(1f, 0.5f);
        // With -1 loops this tween does not complete by itself, so only Kill can release the
        // routine waiting for it.
        var endless = go.transform.DOScale(2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        runner.StartCoroutine(Wait(move, "moved", log));
        runner.StartCoroutine(Wait(endless, "stopped", log));

        host.Step(1.0);
        Assert.Equal(new[] { "moved" }, log);
        endless.Kill();
        // The waiting routine notices the kill when it is next advanced, which takes a frame.
        host.Frame();
        Assert.Equal(new[] { "moved", "stopped" }, log);
    }

    private static IEnumerator Wait(Tween t, string word, List<string> log)
    {
        yield return t.WaitForCompletion();
        log.Add(word);
    }

    private sealed class Runner : Component { }

    [Fact]
    public void Relative_axis_and_snapped_moves_change_only_what_they_should()
    {
        using var host = new HeadlessHost();
        var block = new SceneObject("block").transform;
        block.localPosition = new Vector3(10.4f, 2f, 3f);
        // Relative makes the target 10.4 - 300 = -289.6, which snapping rounds to -290. The Z
        // tween runs at the same time on the same position, so each must write its own axis and
        // leave Y at 2.
        block.DOLocalMoveX(-300f, 0.75f, snapping: true).SetRelative().SetEase(Ease.OutBack);
        block.DOLocalMoveZ(5f, 0.5f).SetEase(Ease.Linear);

        host.Step(0.25);
        Assert.Equal(MathF.Round(block.localPosition.X), block.localPosition.X);
        Assert.Equal(2f, block.localPosition.Y);
        Assert.Equal(4f, block.localPosition.Z, 2);

        host.Step(0.6);
        Assert.Equal(new Vector3(-290f, 2f, 5f), block.localPosition);
    }

    [Fact]
    public void Anchored_positions_and_int_counters_tween_on_their_own_types()
    {
        using var host = new HeadlessHost();
        var top = SceneObject.CreateUI("top area").transform as RectTransform;
        Assert.NotNull(top);
        top.anchoredPosition = new Vector2(12f, 400f);
        int count = 150;
        var shown = new List<int>();
        top.DOAnchorPosY(0f, 0.35f).SetEase(Ease.InExpo);
        Tweens.To(() => count, v => count = v, 0, 1f).SetEase(Ease.Linear).OnUpdate(() => shown.Add(count));

        host.Step(1.1);

        Assert.Equal(new Vector2(12f, 0f), top.anchoredPosition);
        Assert.Equal(0, count);
        // Index 29 is the 30th update, 0.5 s in at 60 frames a second, where the linear count from
        // 150 to 0 is at 75.
        Assert.Equal(75, shown[29]);
        // Sorting changes nothing only if the counter never rose between updates.
        Assert.Equal(shown.OrderByDescending(v => v), shown);
    }
}
