/*
 * Pulses the hand between full and pressed size until a pointer press ends the hint. Animate
 * starts the base's wait, then the endless pulse, then listening; the press sets the finished
 * flag, and the base hides the overlay and calls AfterHide. The event handler stays attached
 * between showings, so _listening decides whether a press counts.
 */
using System.Numerics;
using Game.Scripts.Controllers;
using Snugfit.Engine;

namespace Game.Scripts.Views;

/// <summary>Shows the hand pressing, again and again, until the next finger down anywhere.</summary>
public class TapTutorial : TutorialBase
{
    public const float PressScale = 0.8f;
    public const float PressDuration = 0.6f;

    private Vector3 _initialScale = Vector3.One;
    private bool _subscribed;
    private bool _listening;

    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (HandImage != null)
        {
            HandImage.localScale = _initialScale;
            float speed = speedMultiplier > 0f ? speedMultiplier : 1f;
            // Yoyo plays each swing back: scale 1 to 0.8 in 0.6 s, then 0.8 to 1 in another 0.6 s;
            // at speed 2 each swing takes 0.3 s.
            HandImage.DOScale(HandImage.localScale * PressScale, PressDuration / speed)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Yoyo);
        }
        if (Scene.FindObjectOfType<InputController>() != null && !_listening)
        {
            // Subscribed once and kept: a hint shown again only listens again, with no new handler list.
            if (!_subscribed) InputController.PointerDown += OnPointerDown;
            _subscribed = true;
            _listening = true;
        }
    }

    private void OnPointerDown(Vector2 position)
    {
        // Presses that arrive between showings are dropped here, since the handler is still
        // attached.
        if (!_listening) return;
        _listening = false;
        OnFinish();
        if (HandImage != null) HandImage.localScale = _initialScale;
    }

    private void Unsubscribe()
    {
        _listening = false;
        if (!_subscribed) return;
        InputController.PointerDown -= OnPointerDown;
        _subscribed = false;
    }

    protected override void AfterHide()
    {
        if (HandImage != null) HandImage.localScale = _initialScale;
    }

    protected override void OnDestroy() => Unsubscribe();
}
