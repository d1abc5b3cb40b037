using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexCoroutine;

namespace Game.Scripts.Views;

/// <summary>
/// A hint overlay: a hand image that demonstrates a gesture and a caption. It stays until the
/// player performs the gesture (or the game stops it), then hides itself.
/// </summary>
public abstract class TutorialBase : Component
{
    public RectTransform? HandImage;
    public Text? Text;
    public float SpeedMultiplier = 1f;
    public bool IsClicked;

    private WaitUntil? _untilClicked;
    private Action<object?>? _hide;

    public virtual void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        IsClicked = false;
        gameObject.SetActive(true);
        SpeedMultiplier = speedMultiplier;
        if (text != "" && Text != null) Text.text = text;
        _untilClicked ??= new WaitUntil(() => IsClicked);
        _hide ??= Hide;
        CoroutineController.DoAfterCondition(_untilClicked, _hide, onComplete);
    }

    private void Hide(object? onComplete)
    {
        if (IsDestroyed) return;
        gameObject.SetActive(false);
        HandImage?.DOKill(true);
        AfterHide();
        ((Action?)onComplete)?.Invoke();
    }

    public virtual void OnFinish() => IsClicked = true;

    /// <summary>
    /// Runs once the hint is hidden and its animations were finished. Finishing an endless pulse
    /// leaves it at the end of a swing, so the hints that pulse put the hand back to rest here.
    /// </summary>
    protected virtual void AfterHide() { }
}
