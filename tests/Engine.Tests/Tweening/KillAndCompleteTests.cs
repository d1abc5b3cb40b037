/*
 * Checks how tweens end: by kill, by completion, by a throwing callback or by the loss of their
 * object. Each test opens a HeadlessHost, starts tweens on scene transforms, colour targets or
 * plain floats, and usually steps time before and after ending them. Counters and flags captured
 * by the callbacks show which ones ran, and IsActive on the kept handle shows whether the tween is
 * gone. Stepping on after the end matters, because it exposes a tween that still writes its value
 * or completes late.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Tweening;

public class KillAndCompleteTests
{
    /// <summary>
    /// A colour target that is no scene object, so tweens can be found by a plain reference as
    /// their target.
    /// </summary>
    private sealed class Swatch : IColorTarget
    {
        public Color color { get; set; } = Color.white;
    }

    [Fact]
    public void Killing_stops_where_it_stands_and_never_runs_completion()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("item").transform;
        int completed = 0, killed = 0;
        // Linear, so half of the one second gives exactly half of the way: x = 5.
        var tween = t.DOLocalMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);

        host.Step(0.5);
        tween.Kill();
        // Runs past the original end time. A tween that was only paused or badly removed would
        // move x beyond 5 or complete here.
        host.Step(1.0);

        Assert.Equal(5f, t.localPosition.X, 2);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Assert.False(tween.IsActive());
        Assert.False(tween.IsPlaying());
    }

    [Fact]
    public void Completing_jumps_to_the_end_and_runs_completion_once()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("item").transform;
        int completed = 0;
        var tween = t.DOLocalMoveX(10f, 1f).OnComplete(() => completed++);

        host.Step(0.2);
        tween.Complete();
        // The first Complete already ended the tween, so this call and the Kill below work on a
        // dead handle and must not raise the count to 2.
        tween.Complete();
        tween.Kill(complete: true);
        host.Step(1.0);

        Assert.Equal(10f, t.localPosition.X);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void Kill_with_completion_finishes_a_tween_that_never_started()
    {
        using var host = new HeadlessHost();
        var swatch = new Swatch { color = new Color(1, 1, 1, 0) };
        bool done = false;
        // No frame runs between creation and the kill, so the tween has not yet applied any value.
        // Completion must still write the end colour and call the callback.
        swatch.DOColor(new Color(0, 0, 0, 1), 0.5f).SetUpdate(true).OnComplete(() => done = true);

        // The crossfade finishes a running fade at once before starting the next one.
        Tweens.Kill(swatch, complete: true);

        Assert.True(done);
        Assert.Equal(new Color(0, 0, 0, 1), swatch.color);
    }

    [Fact]
    public void Kill_by_target_takes_every_tween_of_that_target_and_only_those()
    {
        using var host = new HeadlessHost();
        var lid = new SceneObject("lid").transform;
        var other = new SceneObject("other").transform;
        var swatch = new Swatch();
        var move = lid.DOLocalMove(Vector3.One, 1f);
        var turn = lid.DOLocalRotate(new Vector3(90, 0, 0), 1f);
        // SetTarget ties a plain float timer to the lid, which makes three tweens for DOKill to
        // count: move, turn and this one. The timer below has only an id, so it survives until it
        // is killed by "gauge".
        var byTarget = TweenTimers.Float(0, 1, 1, _ => { }).SetTarget(lid);
        var byId = TweenTimers.Float(0, 1, 1, _ => { }).SetId("gauge");
        var keep = other.DOLocalMove(Vector3.One, 1f);
        var fade = swatch.DOFade(0f, 1f);

        Assert.True(Tweens.IsTweening(lid));
        Assert.Equal(3, lid.DOKill());
        Assert.Equal(1, Tweens.Kill("gauge"));
        Assert.Equal(1, Tweens.Kill(swatch));

        Assert.False(move.IsActive() || turn.IsActive() || byTarget.IsActive() || byId.IsActive() || fade.IsActive());
        Assert.True(keep.IsActive());
        Assert.False(Tweens.IsTweening(lid));
        Assert.True(Tweens.IsTweening(other));
    }

    [Fact]
    public void Kill_all_stops_everything_without_completing_unless_asked()
    {
        using var host = new HeadlessHost();
        int completed = 0;
        var a = new SceneObject("a").transform;
        a.DOLocalMoveX(1f, 1f).OnComplete(() => completed++);
        // The appended move belongs to the sequence and is not counted on its own, so KillAll
        // reports 2: the x tween and the sequence.
        Tweens.Sequence().Append(a.DOLocalMoveY(1f, 1f)).OnComplete(() => completed++);
        host.Step(0.5);
        var at = a.localPosition;

        Assert.Equal(2, Tweens.KillAll());
        host.Step(1.0);

        Assert.Equal(0, completed);
        Assert.Equal(at, a.localPosition);
        Assert.Equal(0, Tweens.TotalActiveTweens());

        a.DOLocalMoveZ(1f, 1f).OnComplete(() => completed++);
        // With complete set, the z tween jumps to 1 and calls back within this call, with no step
        // needed.
        Tweens.KillAll(complete: true);
        Assert.Equal(1, completed);
        Assert.Equal(1f, a.localPosition.Z);
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_storage()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").transform;
        var first = t.DOLocalMoveX(1f, 0.1f);
        // Twice the duration of the first tween, so it finishes and its handle goes stale before
        // the second one is created.
        host.Step(0.2);
        Assert.False(first.IsActive());

        // Pooled: the next tween may well sit where the first one did.
        var second = t.DOLocalMoveY(1f, 1f);
        // Both calls must find that the handle no longer matches a live tween. If they reached
        // reused storage, the second tween would stop at 0 or jump to its end.
        first.Kill();
        first.Complete();

        Assert.True(second.IsActive());
        Assert.NotEqual(first, second);
        host.Step(0.5);
        // The default OutQuad has y at about 0.75 after half a second.
        Assert.True(t.localPosition.Y > 0.5f);
    }

    [Fact]
    public void A_callback_may_kill_its_own_tween_or_start_new_ones()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").transform;
        // Assigned first because the lambda below captures the variable before the call that fills
        // it has returned.
        Tween self = default;
        int updates = 0;
        self = t.DOLocalMoveX(1f, 1f).OnUpdate(() =>
        {
            updates++;
            self.Kill();
        });
        bool chainedDone = false;
        // The z tween is created inside the completion of the y tween, while tweens are being
        // updated. The two take 0.1 s each, so the 0.5 s step leaves ample time for both.
        t.DOLocalMoveY(1f, 0.1f).OnComplete(() => t.DOLocalMoveZ(1f, 0.1f).OnComplete(() => chainedDone = true));

        host.Step(0.5);

        // One update only: the kill inside the callback takes effect before another frame can call
        // it again.
        Assert.Equal(1, updates);
        Assert.False(self.IsActive());
        Assert.True(chainedDone);
        Assert.Equal(1f, t.localPosition.Z);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_tweens_go_on()
    {
        using var host = new HeadlessHost();
        var lines = new List<string>();
        void OnLine(LogChannel _, string line) => lines.Add(line);
        // The event is static, so the handler is removed in the finally block. Otherwise it would
        // go on collecting lines during later tests.
        EngineLog.LineWritten += OnLine;
        try
        {
            float a = 0, b = 0;
            // Ends at 0.1 s, before the second tween's 0.2 s. The second must still reach 1 after
            // the exception, and the message must turn up in the log.
            Tweens.To(() => a, v => a = v, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
            Tweens.To(() => b, v => b = v, 1f, 0.2f);

            host.Step(0.3);

            Assert.Equal(1f, a);
            Assert.Equal(1f, b);
            Assert.Contains(lines, l => l.Contains("boom"));
        }
        finally { EngineLog.LineWritten -= OnLine; }
    }

    [Fact]
    public void A_tween_whose_object_was_destroyed_stops_quietly()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("coin");
        bool completed = false;
        var tween = go.transform.DOMove(new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true);
        host.Step(0.2);

        Scene.Destroy(go);
        // Covers the remaining 0.8 s, so a tween that ignored the destroyed object would have
        // completed by now.
        host.Step(1.0);

        Assert.False(tween.IsActive());
        Assert.False(completed);
    }

    [Fact]
    public void Kill_by_the_handle_also_takes_tweens_that_use_the_handle_as_their_target()
    {
        using var host = new HeadlessHost();
        var word = new SceneObject("word").transform;
        var shrink = word.DOScale(0f, 0.5f);
        // The target here is the handle itself, not the transform. Killing by the handle takes the
        // tween and its follower but leaves grow, which merely shares the transform.
        var follower = TweenTimers.Float(0, 1, 1, _ => { }).SetTarget(shrink);
        var grow = word.DOScale(1f, 0.5f);

        Tweens.Kill(shrink);

        Assert.False(shrink.IsActive());
        Assert.False(follower.IsActive());
        Assert.True(grow.IsActive());
    }

    [Fact]
    public void Completing_an_endless_tween_ends_its_current_cycle_and_removes_it()
    {
        using var host = new HeadlessHost();
        var hand = new SceneObject("hand").transform;
        int completed = 0;
        // Each cycle lasts 0.6 s. At 0.9 s the second one is halfway back from 0.8 to 1, so
        // completing must land on 1, the end of that cycle, and not on 0.8.
        var tap = hand.DOScale(0.8f, 0.6f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        host.Step(0.9); // on the way back up

        hand.DOKill(complete: true);

        Assert.Equal(1, completed);
        Assert.Equal(1f, hand.localScale.X, 4);
        Assert.False(tap.IsActive());
    }

    [Fact]
    public void A_tween_kept_after_completing_can_be_paused_and_replayed()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").transform;
        int completed = 0;
        // With auto-kill off, the tween stays active after completion and can be restarted. It
        // then has to be killed by hand, as at the end of the test.
        var move = t.DOLocalMoveX(2f, 0.5f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completed++);

        host.Step(0.25);
        move.Pause();
        // Longer than the 0.25 s still to play, so x would reach 2 if the pause did not hold.
        host.Step(0.5);
        Assert.Equal(1f, t.localPosition.X, 3);
        Assert.False(move.IsPlaying());
        move.Play();
        host.Step(0.5);
        Assert.True(move.IsActive());
        Assert.True(move.IsComplete());
        Assert.Equal(2f, t.localPosition.X);

        // Restart writes the start value at once, before any step, and the second run calls the
        // completion again.
        move.Restart();
        Assert.Equal(0f, t.localPosition.X);
        host.Step(0.6);
        Assert.Equal(2f, t.localPosition.X);
        Assert.Equal(2, completed);
        move.Kill();
        Assert.False(move.IsActive());
    }

    [Fact]
    public void A_fade_changes_only_the_alpha_and_a_colour_tween_all_channels()
    {
        using var host = new HeadlessHost();
        var glow = new Swatch { color = new Color(0.2f, 0.8f, 0.4f, 1f) };
        var image = new Swatch { color = new Color(0f, 0f, 0f, 0f) };
        // Unscaled, so it runs on while the time scale is 0. After 0.9 s of 0.6 s cycles, alpha is
        // halfway back from 0 to 1, which is 0.5.
        glow.DOFade(0f, 0.6f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        image.DOColor(new Color(1f, 0.5f, 0f, 1f), 1f).SetEase(Ease.Linear);
        Time.timeScale = 0f;

        host.Step(0.9);

        Assert.Equal(new Color(0.2f, 0.8f, 0.4f, 0.5f), RoundedColor(glow.color));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.color);
        Time.timeScale = 1f;
        // The image tween only starts to advance now, so 0.5 s brings it halfway to its target on
        // all four channels.
        host.Step(0.5);
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), RoundedColor(image.color));
    }

    /// <summary>
    /// Comparing whole colours takes no precision argument, so the channels are rounded to three
    /// decimals to absorb float error.
    /// </summary>
    private static Color RoundedColor(Color c) =>
        new(MathF.Round(c.r, 3), MathF.Round(c.g, 3), MathF.Round(c.b, 3), MathF.Round(c.a, 3));
}
