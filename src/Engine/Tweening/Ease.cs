namespace Snugfit.Engine;

/// <summary>
/// Easing curves in the order every tweening library numbers them; content and saved data refer to
/// them by number, so never reorder. <see cref="Unset"/> means "the default" (<see cref="Tweens.DefaultEase"/>).
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash = 32,
    InFlash = 33,
    OutFlash = 34,
    InOutFlash = 35,
}
