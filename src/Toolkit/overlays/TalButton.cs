using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace TalvexNavigation;

/// <summary>
/// A button that shrinks while pressed and clicks only when released over itself: sliding off
/// ends the press, so pressing, sliding away and letting go does nothing.
/// </summary>
public class TalButton : Button
{
    public const float PressedScale = 0.9f;
    public const float ScaleDuration = 0.2f;

    public bool isPressed;
    public bool isTargeted;

    private Tween _scaleTween;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(eventData);
        isPressed = true;
        ScaleTo(PressedScale);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        isTargeted = true;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        isTargeted = false;
        EndInteraction();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        // The toolkit's own click, which checks that the button is active and interactable.
        if (isPressed && isTargeted) base.OnPointerClick(eventData);
        EndInteraction();
    }

    /// <summary>The engine's click notification is not used: a click comes only from the release above.</summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        isPressed = false;
        isTargeted = false;
        _scaleTween.Kill();
        transform.localScale = Vector3.One;
    }

    private void EndInteraction()
    {
        if (!isPressed && transform.localScale == Vector3.One) return;
        isPressed = false;
        ScaleTo(1f);
    }

    private void ScaleTo(float scale)
    {
        _scaleTween.Kill();
        _scaleTween = transform.DOScale(new Vector3(scale), ScaleDuration);
    }
}
