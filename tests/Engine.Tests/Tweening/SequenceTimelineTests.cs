/*
 * Checks where a sequence places its steps in time and which values they show there. Each test
 * builds a sequence through chained calls, then steps the host to chosen moments and compares
 * transform values, callback logs or cycle counts. Steps play only as part of their sequence: it
 * sets their time, loops them and takes them along when it is killed. Building must be finished
 * before the first frame, since a playing sequence takes no more steps.
 */
using System.Numerics;
using Snugfit.Engine;

namespace Engine.Tests.Tweening;

public class SequenceTimelineTests
{
    [Fact]
    public void Append_join_interval_and_callbacks_play_in_order_and_end_at_the_summed_time()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        var log = new List<string>();
        double completedAt = -1;

        // Timeline: a moves in x from 0 to 0.5 with b joined at 0, the interval runs to 0.8, the
        // second callback fires there, and the y move ends at 1.0. Join starts with the step
        // before it and, being shorter, adds no length.
        var s = Tweens.Sequence()
            .AppendCallback(() => log.Add("begin"))
            .Append(a.DOLocalMoveX(2f, 0.5f).SetEase(Ease.Linear))
            .Join(b.DOLocalMoveX(3f, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.3f)
            .AppendCallback(() => log.Add("after interval"))
            .Append(a.DOLocalMoveY(1f, 0.2f).SetEase(Ease.Linear))
            .OnComplete(() => { log.Add("complete"); completedAt = host.Now; });

        Assert.Equal(1.0f, s.Duration(), 5);

        // Halfway through the x move of a, so 1 of 2; b has finished its 0.25 s and holds 3.
        host.Step(0.25);
        Assert.Equal(1f, a.localPosition.X, 3);
        Assert.Equal(3f, b.localPosition.X, 3);
        Assert.Equal(new[] { "begin" }, log);

        host.Step(0.5); // 0.75: still inside the interval
        Assert.Equal(2f, a.localPosition.X, 4);
        Assert.Equal(new[] { "begin" }, log);

        host.Step(0.1); // 0.85
        Assert.Equal(new[] { "begin", "after interval" }, log);
        // 0.05 s into the 0.2 s move is a quarter of the way.
        Assert.Equal(0.25f, a.localPosition.Y, 3);

        host.Step(0.2);
        Assert.Equal(new Vector3(2f, 1f, 0f), a.localPosition);
        Assert.Equal(new[] { "begin", "after interval", "complete" }, log);
        // Completion may come up to one 1/60 s frame late, but not early beyond rounding error.
        Assert.InRange(completedAt, 1.0 - 1e-6, 1.0 + 1.0 / 60);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void A_later_step_on_the_same_property_starts_where_the_earlier_one_ended()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("item").transform;
        t.localScale = new Vector3(2f);

        // Both tweens are created while the scale is 2. The second must read its start value when
        // its turn comes, at 1.6; taken at creation it would run from 2 to 2 and show no movement.
        Tweens.Sequence()
            .Append(t.DOScale(0.8f * 2f, 0.2f).SetEase(Ease.Linear))
            .Append(t.DOScale(2f, 0.1f).SetEase(Ease.Linear));

        host.Step(0.1);
        Assert.Equal(1.8f, t.localScale.X, 3);
        host.Step(0.15); // 0.25: halfway back up from 1.6
        Assert.Equal(1.8f, t.localScale.X, 3);
        host.Step(0.1);
        Assert.Equal(2f, t.localScale.X, 5);
    }

    [Fact]
    public void Insert_prepend_interval_and_inserted_callbacks_place_steps_on_the_timeline()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").transform;
        var fired = new List<double>();

        // The prepended interval shifts what was placed before it by 0.5 s: the callback from 0.25
        // to 0.75 and the move from 0.5 to 1.0, ending at 1.5.
        var s = Tweens.Sequence()
            .Insert(0.5f, t.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => fired.Add(host.Now))
            .PrependInterval(0.5f);

        Assert.Equal(1.5f, s.Duration(), 5);
        // 0.74 s is just before the callback and the next step, to 0.76 s, just after it.
        host.Step(0.74);
        Assert.Empty(fired);
        host.Step(0.02);
        Assert.Single(fired);
        Assert.Equal(0f, t.localPosition.X);
        host.Step(0.49); // 1.25
        Assert.Equal(0.5f, t.localPosition.X, 2);
        host.Step(0.3);
        Assert.Equal(1f, t.localPosition.X);
    }

    [Fact]
    public void A_delay_on_a_step_shifts_it_on_the_timeline()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("coin").transform;

        // The delay counts towards the length, 0.5 + 1 = 1.5 s, and x rests at 0 until it is over.
        var s = Tweens.Sequence().Append(t.DOLocalMoveX(1f, 1f).SetDelay(0.5f).SetEase(Ease.Linear));

        Assert.Equal(1.5f, s.Duration(), 5);
        host.Step(0.5);
        Assert.Equal(0f, t.localPosition.X, 4);
        host.Step(0.5);
        Assert.Equal(0.5f, t.localPosition.X, 3);
    }

    [Fact]
    public void An_endless_sequence_restarts_its_steps_from_their_start_values()
    {
        using var host = new HeadlessHost();
        var hand = new SceneObject("hand").transform;
        var marker = new SceneObject("marker").transform;
        int cycles = 0;

        // Shrink, grow the marker, hold, both back together: the hold hint's rhythm.
        Tweens.Sequence()
            .Append(hand.DOScale(0.9f, 0.9f).SetEase(Ease.Linear))
            .Append(marker.DOScale(1.5f, 0.9f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(hand.DOScale(1f, 0.6f).SetEase(Ease.Linear))
            .Join(marker.DOScale(1f, 0.6f).SetEase(Ease.Linear))
            .SetLoops(-1)
            .OnStepComplete(() => cycles++);

        // The end of the hold, where both objects stand at their changed scales before returning.
        host.Step(2.3);
        Assert.Equal(0.9f, hand.localScale.X, 3);
        Assert.Equal(1.5f, marker.localScale.X, 3);
        host.Step(0.6 + 0.45); // 2.9 cycle end, then halfway into the first shrink
        Assert.Equal(1, cycles);
        // 0.45 s into the second cycle the hand is halfway from 1 to 0.9. Playing backwards
        // instead would show the marker still scaled up.
        Assert.Equal(0.95f, hand.localScale.X, 2);
        Assert.Equal(1f, marker.localScale.X, 3);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_steps_backwards_on_the_way_back()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").transform;

        // The way back mirrors the timeline: 1.25 s shows what 0.75 s showed, with x at 1 and y at
        // 0.5, and 1.75 s shows what 0.25 s showed.
        Tweens.Sequence()
            .Append(t.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(t.DOLocalMoveY(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);

        host.Step(1.25);
        Assert.Equal(1f, t.localPosition.X, 3);
        Assert.Equal(0.5f, t.localPosition.Y, 2);
        host.Step(0.5);
        Assert.Equal(0.5f, t.localPosition.X, 2);
        Assert.Equal(0f, t.localPosition.Y, 4);
        host.Step(0.3);
        Assert.Equal(Vector3.Zero, t.localPosition);
    }

    [Fact]
    public void A_sequence_cannot_take_steps_once_it_plays_and_killing_it_kills_its_steps()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").transform;
        var step = t.DOLocalMoveX(1f, 1f);
        var s = Tweens.Sequence().Append(step);
        // One frame sets the sequence playing, which closes it to further steps.
        host.Frame();

        var late = t.DOLocalMoveY(1f, 1f);
        s.Append(late);
        Assert.Equal(1f, s.Duration(), 5); // unchanged: the late tween plays on its own

        // Takes the step it owns along but not the refused tween, which goes on moving y.
        s.Kill();
        Assert.False(step.IsActive());
        Assert.True(late.IsActive());
        float x = t.localPosition.X;
        host.Step(0.5);
        Assert.Equal(x, t.localPosition.X);
        Assert.True(t.localPosition.Y > 0f);
    }

    [Fact]
    public void Callbacks_with_state_hand_each_sequence_and_tween_its_own_state_and_replace_plain_completions()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // One delegate serves several callbacks, so the log shows whether each got the state it
        // was registered with.
        Action<object?> note = s => log.Add((string)s!);
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        Tweens.Sequence().Append(a.DOLocalMoveX(1f, 0.2f)).AppendCallback(note, "a arrived").InsertCallback(0.1f, note, "a halfway");
        Tweens.Sequence().Append(b.DOLocalMoveX(1f, 0.3f)).AppendCallback(note, "b arrived");
        // The later OnComplete replaces the earlier one, with state over plain here and plain over
        // state on the next line, so "plain" and "dropped" must stay out of the log.
        a.DOLocalMoveY(1f, 0.4f).OnComplete(() => log.Add("plain")).OnComplete(note, "a up");
        b.DOLocalMoveY(1f, 0.5f).OnComplete(note, "dropped").OnComplete(() => log.Add("b up"));
        var killed = b.DOLocalMoveZ(1f, 0.1f).OnComplete(note, "killed");

        // Killed before any step, so "killed" is not logged. The others fire at 0.1, 0.2, 0.3, 0.4
        // and 0.5 s, which gives the expected order.
        killed.Kill();
        host.Step(0.6);
        Assert.Equal(new[] { "a halfway", "a arrived", "b arrived", "a up", "b up" }, log);
    }
}
