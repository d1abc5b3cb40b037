/*
 * Checks the screen cover's fade times, its callbacks and the sceneCovered flag. The constructor
 * builds a canvas with one image and a fade of 0.4 in and 0.8 out, and the tests step a headless
 * host to either side of those times. BeginTransition covers the screen and EndTransition lifts
 * the cover, each calling back when its part is done.
 */
using Game.Scripts.Behaviours;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Tests.flow;

public class CrossfadeTimingTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    private readonly CrossfadeBehaviour _fade;
    private readonly Image _image;

    public CrossfadeTimingTests()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var go = SceneObject.CreateUI("Crossfade", canvas.transform);
        _image = go.AddComponent<Image>();
        // Set before the first fade, because the image's colour at that point is the one the cover
        // has when down.
        _image.color = new Color(1f, 0.5f, 0.2f, 1f);
        _fade = go.AddComponent<CrossfadeBehaviour>();
        _fade.CrossfadeIn = 0.4f;
        _fade.CrossfadeOut = 0.8f;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheCoverStartsHiddenAndCoversInItsFadeInTimeOnRealTime()
    {
        Assert.False(_fade.gameObject.activeSelf);
        bool covered = false;
        // With game time stopped, the fade can only advance on real time.
        Time.timeScale = 0f;

        _fade.BeginTransition(() => covered = true);
        _host.Step(0.3);
        Assert.False(covered);
        // 0.3 is short of the 0.4 fade and 0.45 is past it.
        _host.Step(0.15);

        Assert.True(covered);
        Assert.Equal(1f, _image.color.a, 3);
        Time.timeScale = 1f;
    }

    [Fact]
    public void EndingWhileStillCoveringFinishesTheFadeInFirst()
    {
        bool covered = false, uncovered = false;
        _fade.BeginTransition(() => covered = true);
        _host.Step(0.1);

        _fade.EndTransition(() => uncovered = true);
        // Only 0.1 of the 0.4 has passed, yet the covered callback has already run when
        // EndTransition returns: the rest of the fade in is skipped, not waited for.
        Assert.True(covered);

        // The fade out then takes its full 0.8 from here: still covered at 0.75, clear at 0.85.
        _host.Step(0.75);
        Assert.False(uncovered);
        _host.Step(0.1);
        Assert.True(uncovered);
        Assert.False(_fade.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.9f, false)]
    public void OnlyACoverThatLetsNothingThroughSparesTheSceneAndOnlyUntilItLifts(float opacity, bool spared)
    {
        // The cover's colour when down is the one its image has before the first fade.
        _image.color = _image.color.WithAlpha(opacity);
        bool sparedWhenDown = false;
        // The flag is read inside the callback, so it must already be set when the caller hears
        // that the cover is down.
        _fade.BeginTransition(() => sparedWhenDown = RenderSettings.sceneCovered);
        Assert.False(RenderSettings.sceneCovered);

        _host.Step(0.45);
        Assert.Equal(spared, sparedWhenDown);
        Assert.Equal(spared, RenderSettings.sceneCovered);

        _fade.EndTransition(null);
        // The flag drops as soon as lifting begins, before any frame, since the scene shows
        // through from then on.
        Assert.False(RenderSettings.sceneCovered);
        _host.Step(1.0);
        Assert.False(RenderSettings.sceneCovered);
    }

    [Fact]
    public void AHalfCoveredScreenUncoversInHalfTheTime()
    {
        _fade.BeginTransition(null);
        _host.Step(0.45);
        // At half opacity only half of the 0.8 fade out is left, 0.4, so a step of 0.45 is enough.
        _image.color = _image.color.WithAlpha(0.5f);
        bool uncovered = false;

        _fade.EndTransition(() => uncovered = true);
        _host.Step(0.45);

        Assert.True(uncovered);
    }
}
