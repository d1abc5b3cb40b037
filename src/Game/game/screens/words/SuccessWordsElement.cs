using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Views;

/// <summary>Pops up a random word of praise: it grows in, stays a second and shrinks away.</summary>
public class SuccessWordsElement : Component
{
    public const float GrowDuration = 0.5f;
    public const float StayDuration = 1f;
    public const float ShrinkDuration = 0.5f;

    [SerializeField] private Text? _successWord;
    [SerializeField] private List<string> _successWords = new() { "Great", "Excellent", "Perfect", "Amazing", "VeryGood" };

    private Tween _successWordTween;

    public IReadOnlyList<string> Words => _successWords;
    public Text? Word => _successWord;

    /// <summary>The word widget, for a scene assembled in code.</summary>
    public void SetWord(Text text) => _successWord = text;

    // The steps of a word's show, made with the element; each show hands over its caller's callback.
    private readonly Action<object?> _grown;
    private readonly Action<object?> _shrunk;
    private readonly Action _growStopped;
    private readonly Action _shrinkStopped;

    // Where the show is: a tween that dies in its own step without finishing it (a level's end
    // kills every tween) takes the word away rather than leave it on screen part-grown.
    private enum Step { Idle, Growing, Shrinking }
    private Step _step;

    public SuccessWordsElement()
    {
        _grown = Grown;
        _shrunk = Shrunk;
        _growStopped = () => { if (_step == Step.Growing) Hide(); };
        _shrinkStopped = () => { if (_step == Step.Shrinking) Hide(); };
    }

    protected override void Start() => _successWord?.gameObject.SetActive(false);

    public void ShootRandomWord(Action? onStartAction, Action? onCompleteAction)
    {
        if (_successWord == null || _successWords.Count == 0) return;
        _successWord.text = _successWords[Snugfit.Engine.Random.Range(0, _successWords.Count)];
        var wordTransform = _successWord.transform;
        // The scale tweens target the word's transform, so a grow still running is left alone.
        _step = Step.Idle;
        _successWordTween.Kill();
        Tweens.Kill(_successWord.gameObject);
        wordTransform.localScale = Vector3.Zero;
        _successWord.gameObject.SetActive(true);
        _step = Step.Growing;
        wordTransform.DOScale(Vector3.One, GrowDuration).SetEase(Ease.OutBack)
            .OnStart(onStartAction)
            .OnComplete(_grown, onCompleteAction)
            .OnKill(_growStopped);
    }

    // The word has grown: it stays a moment and shrinks away, then the caller hears of it.
    private void Grown(object? onCompleteAction)
    {
        if (_successWord == null) return;
        _step = Step.Shrinking;
        _successWordTween = _successWord.transform.DOScale(Vector3.Zero, ShrinkDuration).SetEase(Ease.InBack).SetDelay(StayDuration)
            .OnComplete(_shrunk, onCompleteAction)
            .OnKill(_shrinkStopped);
    }

    private void Shrunk(object? onCompleteAction)
    {
        _step = Step.Idle;
        ((Action?)onCompleteAction)?.Invoke();
        Hide();
    }

    private void Hide()
    {
        _step = Step.Idle;
        if (_successWord != null) _successWord.gameObject.SetActive(false);
    }
}
