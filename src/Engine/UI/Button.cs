namespace Snugfit.Engine.UI;

/// <summary>
/// A pressable element. A click (press and release over the same button, not taken over by a
/// drag) calls the <see cref="onClick"/> listeners while the button is active and interactable.
/// Its states (normal, highlighted under the pointer, pressed, disabled) tint the target graphic
/// through <see cref="Graphic.tintColor"/>, leaving the graphic's own colour to fades and tweens.
/// The pointer handlers are virtual so derived buttons can replace the press and click handling.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public enum Transition { None = 0, ColorTint = 1 }

    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Disabled = 3 }

    /// <summary>The click callbacks of a button.</summary>
    public class ButtonClickedEvent : UIEvent { }

    [SerializeField] private bool _interactable = true;
    [SerializeField] private Transition _transition = Transition.ColorTint;
    [SerializeField] private ColorBlock _colors = ColorBlock.defaultColorBlock;
    [SerializeField] private Graphic? _targetGraphic;

    private Color _tintFrom = Color.white;
    private Color _tintTo = Color.white;
    private float _tintElapsed;
    private float _tintDuration;
    private bool _tintStarted;

    public ButtonClickedEvent onClick { get; set; } = new();

    /// <summary>Raised for a click on any button, before its own listeners run (a click sound, for one).</summary>
    public static event Action<Button>? AnyClicked;

    public bool interactable { get => _interactable; set => _interactable = value; }
    public Transition transition { get => _transition; set => _transition = value; }
    public ColorBlock colors { get => _colors; set => _colors = value; }

    /// <summary>The graphic tinted by the states (the object's own graphic unless set).</summary>
    public Graphic? targetGraphic { get => _targetGraphic; set => _targetGraphic = value; }

    /// <summary>The pointer is over the button (or one of its children).</summary>
    protected bool isPointerInside { get; private set; }

    /// <summary>The button took the current press.</summary>
    protected bool isPointerDown { get; private set; }

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public bool IsActive() => isActiveAndEnabled;

    /// <summary>Interactable itself and not switched off by an enclosing canvas group.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(transform);

    protected internal override void Awake()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyTint(instant: true);

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        _tintStarted = false;
        if (_targetGraphic != null) _targetGraphic.tintColor = Color.white;
    }

    protected internal override void Update() => ApplyTint(instant: false);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        AnyClicked?.Invoke(this);
        onClick.Invoke();
    }

    private Color StateColor(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => _colors.highlightedColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Disabled => _colors.disabledColor,
            _ => _colors.normalColor,
        };
        return c * _colors.colorMultiplier;
    }

    private void ApplyTint(bool instant)
    {
        var target = _targetGraphic;
        if (target == null || target.IsDestroyed) return;
        if (_transition != Transition.ColorTint)
        {
            target.tintColor = Color.white;
            return;
        }
        var want = StateColor(currentSelectionState);
        if (!_tintStarted || instant || _colors.fadeDuration <= 0f)
        {
            _tintStarted = true;
            _tintFrom = _tintTo = want;
            _tintElapsed = _tintDuration = 0f;
            target.tintColor = want;
            return;
        }
        if (want != _tintTo)
        {
            _tintFrom = target.tintColor;
            _tintTo = want;
            _tintElapsed = 0f;
            _tintDuration = _colors.fadeDuration;
        }
        if (_tintElapsed < _tintDuration)
        {
            _tintElapsed += Time.unscaledDeltaTime;
            target.tintColor = Color.Lerp(_tintFrom, _tintTo, _tintDuration > 0f ? _tintElapsed / _tintDuration : 1f);
        }
        else
        {
            target.tintColor = _tintTo;
        }
    }
}
