using Game.Scripts.Behaviours;
using Game.Scripts.Helpers;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Views;

/// <summary>Shoots a praise word, glowing through warm colours, whenever a job's box is accepted.</summary>
public class PraiseOnAcceptedBox : Component
{
    public static readonly Gradient WordColours = new(
        new GradientColorKey(new Color(1f, 0.62f, 0.1f), 0f),
        new GradientColorKey(new Color(0.98f, 0.36f, 0.22f), 0.5f),
        new GradientColorKey(new Color(0.9f, 0.25f, 0.55f), 1f));

    [SerializeField] private Text? _shadow;

    private SuccessWordsElement? _words;

    /// <summary>A dark copy drawn behind the word, for a scene assembled in code.</summary>
    public void SetShadow(Text shadow) => _shadow = shadow;

    /// <summary>The shadow copy says, shows and sizes as the word does.</summary>
    protected override void LateUpdate()
    {
        var word = _words?.Word;
        if (_shadow == null || word == null) return;
        bool shown = word.gameObject.activeSelf;
        if (_shadow.gameObject.activeSelf != shown) _shadow.gameObject.SetActive(shown);
        if (!shown) return;
        if (!ReferenceEquals(_shadow.text, word.text)) _shadow.text = word.text;
        _shadow.transform.localScale = word.transform.localScale;
    }
    private Action? _onAccepted;

    protected override void Awake() => _words = GetComponent<SuccessWordsElement>();

    protected override void OnEnable()
    {
        _onAccepted ??= OnBoxAccepted;
        MainBoxBehaviour.LidClosed += _onAccepted;
    }

    protected override void OnDisable() => MainBoxBehaviour.LidClosed -= _onAccepted;

    private void OnBoxAccepted()
    {
        if (_words?.Word == null) return;
        _words.ShootRandomWord(null, null);
        Tweens.Kill(_words.Word);
        _words.Word.DOGradientColor(WordColours, SuccessWordsElement.GrowDuration + SuccessWordsElement.StayDuration + SuccessWordsElement.ShrinkDuration);
    }
}
