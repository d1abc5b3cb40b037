using Game.Scripts.Sound;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Views;

/// <summary>
/// The sound switch on the in-game panel: a speaker with its waves while sound is on, crossed out
/// while it is off. A press flips the switch the preferences keep.
/// </summary>
public class SoundToggleElement : Component
{
    [SerializeField] private Button? _button;
    [SerializeField] private SceneObject? _onMark;
    [SerializeField] private SceneObject? _offMark;

    private Action<bool>? _onChanged;
    private Action? _onClick;

    public Button? Button => _button;

    /// <summary>The parts, for a scene assembled in code.</summary>
    public void SetParts(Button button, SceneObject onMark, SceneObject offMark)
    {
        _button = button;
        _onMark = onMark;
        _offMark = offMark;
    }

    protected override void Start()
    {
        _onClick ??= Toggle;
        _button?.onClick.AddListener(_onClick);
        Refresh(GameSounds.SoundOn);
    }

    protected override void OnEnable()
    {
        _onChanged ??= Refresh;
        GameSounds.SoundOnChanged += _onChanged;
        Refresh(GameSounds.SoundOn);
    }

    protected override void OnDisable() => GameSounds.SoundOnChanged -= _onChanged;

    protected override void OnDestroy()
    {
        if (_onClick != null) _button?.onClick.RemoveListener(_onClick);
    }

    public void Toggle() => GameSounds.SoundOn = !GameSounds.SoundOn;

    private void Refresh(bool soundOn)
    {
        _onMark?.SetActive(soundOn);
        _offMark?.SetActive(!soundOn);
    }
}
