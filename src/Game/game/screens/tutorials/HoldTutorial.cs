/*
 * Loops a press-and-swell animation on the hand and the optional hold point, and ends on a pointer
 * press. Animate starts the base's wait, builds the loop and subscribes to the static PointerDown
 * event. The press handler only sets the finished flag through OnFinish; the base then hides the
 * overlay, kills the tweens and calls AfterHide before the caller's callback.
 */
using System.Numerics;
using Game.Scripts.Controllers;
using Snugfit.Engine;

namespace Game.Scripts.Views;

/// <summary>Shows the hand pressing and holding while a marker swells under it, until the next finger down.</summary>
public class HoldTutorial : TutorialBase
{
    public RectTransform? holdPoint;

    private Vector3 _initialScale = Vector3.One;
    private bool _subscribed;

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (HandImage != null)
        {
            HandImage.localScale = _initialScale;
            // Durations are divided by the speed: at 2 the 0.9 s press takes 0.45 s, while the 0.5
            // s pause below stays fixed. Zero or a negative speed counts as 1.
            float d = 1f / (speedMultiplier > 0f ? speedMultiplier : 1f);
            var sequence = Tweens.Sequence()
                .Append(HandImage.DOScale(_initialScale * 0.9f, 0.9f * d).SetEase(Ease.Linear));
            if (holdPoint != null) sequence.Append(holdPoint.DOScale(_initialScale * 1.5f, 0.9f * d).SetEase(Ease.Linear));
            sequence.AppendInterval(0.5f)
                .Append(HandImage.DOScale(_initialScale, 0.6f * d).SetEase(Ease.Linear));
            if (holdPoint != null) sequence.Join(holdPoint.DOScale(_initialScale, 0.6f * d).SetEase(Ease.Linear));
            sequence.SetLoops(-1, LoopType.Restart).SetTarget(HandImage);
            if (holdPoint != null) holdPoint.localScale = _initialScale;
        }
        if (Scene.FindObjectOfType<InputController>() != null && !_subscribed)
        {
            InputController.PointerDown += OnPointerDown;
            _subscribed = true;
        }
    }

    private void OnPointerDown(Vector2 position)
    {
        // Unsubscribing first makes the handler one-shot; the next Animate subscribes again.
        Unsubscribe();
        OnFinish();
        if (HandImage != null) HandImage.localScale = _initialScale;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        InputController.PointerDown -= OnPointerDown;
        _subscribed = false;
    }

    protected override void AfterHide()
    {
        if (HandImage != null) HandImage.localScale = _initialScale;
        if (holdPoint != null) holdPoint.localScale = _initialScale;
    }

    /// <summary>
    /// The static event would otherwise keep a destroyed hint reachable and keep calling it.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();
}
