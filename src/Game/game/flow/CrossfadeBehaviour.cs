using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Behaviours;

/// <summary>
/// A full-screen cover that hides the scene while a level is swapped. It catches presses while it
/// comes down and while it is up, and lets them through to the scene as soon as it starts to lift.
/// </summary>
public class CrossfadeBehaviour : Component
{
    public float CrossfadeIn = 0.35f;
    public float CrossfadeOut = 0.45f;
    private Image? _image;
    private Color _openColor;
    private Color _closeColor;
    private bool _triggered;
    private Tween _tween;

    public static CrossfadeBehaviour? Instance { get; private set; }

    public Image Image
    {
        get
        {
            if (_image == null)
            {
                _image = GetComponent<Image>() ?? throw new InvalidOperationException("the crossfade needs an Image on its object");
                _openColor = _image.color;
                _closeColor = _openColor.WithAlpha(0f);
            }
            return _image;
        }
    }

    protected override void Awake()
    {
        if (!_triggered) gameObject.SetActive(false);
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        else if (Instance != this) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        RenderSettings.sceneCovered = false;
    }

    protected override void OnDisable() => RenderSettings.sceneCovered = false;

    /// <summary>True while the cover is fully down and opaque: nothing of the scene shows.</summary>
    public bool IsCovering => RenderSettings.sceneCovered;

    // The ends of the fades, made with the crossfade; each fade hands over its caller's callback.
    private readonly Action<object?> _covered;
    private readonly Action<object?> _cleared;

    public CrossfadeBehaviour()
    {
        _covered = Covered;
        _cleared = Cleared;
    }

    private void Covered(object? callback)
    {
        // A cover that lets nothing through spares the renderer the scene until it lifts.
        if (Image.color.a >= 1f) RenderSettings.sceneCovered = true;
        ((Action?)callback)?.Invoke();
    }

    private void Cleared(object? callback)
    {
        gameObject.SetActive(false);
        ((Action?)callback)?.Invoke();
    }

    public void BeginTransition(Action? transitionActiveCallback)
    {
        EngineLog.Log("Begin TRANSITION");
        var image = Image;
        FinishRunningTween();
        RenderSettings.sceneCovered = false;
        image.color = _closeColor;
        // While it comes down and while it is up, the cover takes the presses meant for the scene.
        image.raycastTarget = true;
        _triggered = true;
        gameObject.SetActive(true);
        _tween = image.DOColor(_openColor, CrossfadeIn).SetEase(Ease.Linear).SetUpdate(true)
            .OnComplete(_covered, transitionActiveCallback);
    }

    public void EndTransition(Action? transitionCompleteCallback)
    {
        EngineLog.Log("End TRANSITION");
        var image = Image;
        FinishRunningTween();
        // The scene shows through as the cover lifts, and is already there to be played.
        RenderSettings.sceneCovered = false;
        image.raycastTarget = false;
        _tween = image.DOColor(_closeColor, CrossfadeOut * image.color.a).SetEase(Ease.Linear).SetUpdate(true)
            .OnComplete(_cleared, transitionCompleteCallback);
    }

    private void FinishRunningTween()
    {
        if (_tween.IsActive())
        {
            var t = _tween;
            _tween = default;
            t.Complete();
            t.Kill();
        }
        _tween = default;
    }
}
