/*
 * Tests the praise word shown during play, together with the colour helpers for text and
 * gradients. A show scales one shared Text up from zero, holds it, shrinks it and hides it, and
 * the tests step the host in small frames to look at each phase, at a second show that interrupts
 * the first, and at a show whose tweens are killed. The gradient tests compare colours at the end
 * of each run and between keys, with a small tolerance for blended values.
 */
using System.Numerics;
using Game.Scripts.Helpers;
using Game.Scripts.Views;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Tests.Screens;

public class SuccessWordsTests
{
    /// <summary>
    /// Returns the host with the element because the caller has to keep it running and dispose of
    /// it. The word is assigned before the first frame, after which it is expected to be hidden.
    /// </summary>
    private static (HeadlessHost host, SuccessWordsElement words) Build()
    {
        var host = new HeadlessHost();
        var go = SceneObject.CreateUI("Words");
        var word = SceneObject.CreateUI("Word", go.transform).AddComponent<Text>();
        var words = go.AddComponent<SuccessWordsElement>();
        words.SetWord(word);
        host.RunFrames(1, 1f / 60f);
        return (host, words);
    }

    [Fact]
    public void A_word_grows_in_stays_a_second_and_shrinks_away_then_hides()
    {
        var (host, words) = Build();
        using var _ = host;
        Assert.Equal(new[] { "Great", "Excellent", "Perfect", "Amazing", "VeryGood" }, words.Words);
        var word = words.Word!;
        Assert.False(word.gameObject.activeSelf);
        int started = 0, completed = 0;

        words.ShootRandomWord(() => started++, () => completed++);
        Assert.Contains(word.text, words.Words);
        Assert.True(word.gameObject.activeSelf);
        // The word is already active but at zero scale, so nothing flashes at full size before the
        // growth begins.
        Assert.Equal(Vector3.Zero, word.transform.localScale);
        // Running time at the checks: 0.25 s growing, 0.55 s at full size, 1.45 s still at full
        // size, 2.15 s completed and hidden.
        host.Step(0.25, 1f / 60f);
        Assert.Equal(1, started);
        // The upper limit lies above 1 to leave room for the growth to overshoot.
        Assert.InRange(word.transform.localScale.X, 0.3f, 1.2f);
        host.Step(0.3, 1f / 60f);
        Assert.Equal(1f, word.transform.localScale.X, 3);
        host.Step(0.9, 1f / 60f);
        Assert.Equal(1f, word.transform.localScale.X, 3);
        Assert.Equal(0, completed);
        host.Step(0.7, 1f / 60f);
        Assert.Equal(1, completed);
        Assert.False(word.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_word_while_the_first_stays_stops_the_first_shrinking_and_starts_from_nothing()
    {
        var (host, words) = Build();
        using var _ = host;
        int firstDone = 0, secondDone = 0;
        words.ShootRandomWord(null, () => firstDone++);
        // One second in, the first word stands at full size with its shrinking still to come.
        host.Step(1.0, 1f / 60f);
        words.ShootRandomWord(null, () => secondDone++);
        Assert.Equal(Vector3.Zero, words.Word!.transform.localScale);
        host.Step(3, 1f / 60f);
        // A show that is replaced does not report completion; only the later callback runs, once.
        Assert.Equal(0, firstDone);
        Assert.Equal(1, secondDone);
    }

    [Theory]
    // A level's end kills every tween: while the word grows, while it stays, while it shrinks.
    [InlineData(0.25)]
    [InlineData(1.0)]
    [InlineData(1.8)]
    public void A_word_whose_show_is_killed_part_way_is_taken_away_not_left_on_screen(double killedAt)
    {
        var (host, words) = Build();
        using var _ = host;
        int done = 0;
        words.ShootRandomWord(null, () => done++);
        host.Step(killedAt, 1f / 60f);
        Assert.True(words.Word!.gameObject.activeSelf);

        // With false the tweens stop without completing, so the callback stays silent. The word
        // must be hidden by the kill itself, as no frame runs before the next check.
        Tweens.KillAll(false);
        Assert.False(words.Word.gameObject.activeSelf);
        host.Step(2, 1f / 60f);
        Assert.False(words.Word.gameObject.activeSelf);
        Assert.Equal(0, done);

        // The next show plays as ever.
        words.ShootRandomWord(null, () => done++);
        host.Step(1.0, 1f / 60f);
        Assert.True(words.Word.gameObject.activeSelf);
        Assert.Equal(1f, words.Word.transform.localScale.X, 3);
        host.Step(1.2, 1f / 60f);
        Assert.Equal(1, done);
        Assert.False(words.Word.gameObject.activeSelf);
    }

    [Fact]
    public void Alpha_replaces_only_the_alpha()
    {
        var c = new Color(0.2f, 0.4f, 0.6f, 1f).Alpha(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), c);
    }

    [Theory]
    // Keys at 0, 0.5 and 1 over 2 s: the first colour at once, then two one-second runs.
    [InlineData(new[] { 0f, 0.5f, 1f }, 2f, new[] { 1f, 1f })]
    // A first key after 0 is a run of its own; the last one fills up to the whole duration.
    [InlineData(new[] { 0.25f, 0.5f, 0.9f }, 4f, new[] { 1f, 1f, 2f })]
    public void A_gradient_colour_run_follows_the_keys_and_lasts_the_duration(float[] times, float duration, float[] runs)
    {
        using var host = new HeadlessHost();
        var text = new SceneObject("Text").AddComponent<TextMesh>();
        Color[] colours = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];
        var gradient = new Gradient(times.Select((t, i) => new GradientColorKey(colours[i], t)).ToArray());
        text.color = Color.white;

        var sequence = text.DOGradientColor(gradient, duration);
        // In the second case the keys alone would end the last run at 0.9 x 4 = 3.6 s; it lasts 2
        // s instead of 1.6 s so that the total is still 4.
        Assert.Equal(duration, sequence.Duration(false), 3);
        Assert.True(Tweens.IsTweening(text));
        if (times[0] <= 0f) Assert.Equal(colours[0], text.color);
        else Assert.Equal(Color.white, text.color);

        // At the end of each run the text has that run's key colour.
        int firstTweened = times[0] <= 0f ? 1 : 0;
        double at = 0;
        for (int r = 0; r < runs.Length; r++)
        {
            host.Step(runs[r], 1f / 120f);
            at += runs[r];
            // With a first key at 0 its colour was applied at once, so run r ends on colour r + 1;
            // otherwise it ends on colour r.
            var expected = colours[firstTweened + r];
            Assert.True(Close(expected, text.color), $"at {at} s the text is {text.color}, not {expected}");
        }
    }

    [Fact]
    public void A_gradient_blends_between_its_keys_and_holds_its_ends()
    {
        // The keys stand away from 0 and 1 so that both ends can be tested outside them; 0.5 is
        // halfway from 0.2 to 0.8 and gives mid grey.
        var g = new Gradient(new GradientColorKey(Color.black, 0.2f), new GradientColorKey(Color.white, 0.8f));
        Assert.Equal(Color.black, g.Evaluate(0f));
        Assert.True(Close(new Color(0.5f, 0.5f, 0.5f), g.Evaluate(0.5f)));
        Assert.Equal(Color.white, g.Evaluate(1f));
        // A gradient without keys evaluates to white.
        Assert.Equal(Color.white, new Gradient().Evaluate(0.3f));
    }

    /// <summary>
    /// Compares red, green and blue to within 0.02 and ignores alpha. Exact equality would be too
    /// strict, since a frame need not fall exactly on the end of a run.
    /// </summary>
    private static bool Close(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 0.02f && MathF.Abs(a.g - b.g) < 0.02f && MathF.Abs(a.b - b.b) < 0.02f;
}
