using System.Globalization;
using System.Numerics;
using Game.Scripts.Helpers;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Views;

/// <summary>
/// One row of the league table: flag, name and "#place". Rows scroll down on their own each frame
/// while the table updates and wrap from the bottom of the strip back to its top.
/// </summary>
public class LeaderboardCompetitorElement : Component
{
    public event Action<LeaderboardCompetitorElement>? SentToTop;

    [SerializeField] private Text? _playerNameText = null;
    [SerializeField] private Text? _playerPositionText = null;
    [SerializeField] private Image? _background = null;
    [SerializeField] private Image? _outerFrame = null;
    [SerializeField] private Image? _countryFlag = null;
    [SerializeField] private RectTransform? _selfRectTransform = null;
    [SerializeField] private Sprite? _outerFrameForFirstPosition = null;
    [SerializeField] private Sprite? _outerFrameForNonFirstPosition = null;

    private Vector2 _initialAnchorPosition;
    private bool _isMoving;
    private float _lowerBoundYAxisPosition;
    private float _upperBoundYAxisPosition;
    private float _moveSpeed;
    private float _targetedMoveTime;
    private float _totalMoveTime;
    private Tween _positionTween;
    private Action<int>? _onPositionStep;
    private int _labelledPosition = int.MinValue;

    /// <summary>The place this row stands for.</summary>
    public int Position { get; private set; }

    /// <summary>The row shows the player.</summary>
    public bool IsPlayer { get; private set; }

    public bool IsMoving => _isMoving;

    private RectTransform Self => _selfRectTransform ??= (RectTransform)transform;

    protected override void Awake()
    {
        _initialAnchorPosition = Self.anchoredPosition;
        _onPositionStep = OnPositionStep;
    }

    public void SetData(string competitorName, int competitorPosition, Sprite? competitorFlag)
    {
        Position = competitorPosition;
        if (_playerNameText != null) _playerNameText.text = competitorName;
        if (_countryFlag != null) _countryFlag.sprite = competitorFlag;
        WritePositionLabel();
    }

    public void SetIsPlayer(bool isPlayer) => IsPlayer = isPlayer;

    /// <summary>Only the player's row is framed; the frame turns gold when the update ends on place 1.</summary>
    public void SetOuterFrame(bool isFirstPosition)
    {
        if (_outerFrame == null) return;
        if (!IsPlayer)
        {
            _outerFrame.enabled = false;
            return;
        }
        _outerFrame.enabled = true;
        _outerFrame.sprite = isFirstPosition ? _outerFrameForFirstPosition : _outerFrameForNonFirstPosition;
    }

    /// <summary>Whether the row's frame and background are clipped by the table's mask.</summary>
    public void SetElementMask(bool isOpen)
    {
        if (_outerFrame != null) _outerFrame.maskable = isOpen;
        if (_background != null) _background.maskable = isOpen;
    }

    /// <summary>
    /// The player's row counts its label to the new place over <paramref name="duration"/>;
    /// a competitor only takes the number, its label follows when its scroll ends.
    /// </summary>
    public void UpdatePosition(int newPosition, float duration)
    {
        _positionTween.Kill();
        if (!IsPlayer || duration <= 0f)
        {
            Position = newPosition;
            if (IsPlayer) WritePositionLabel();
            return;
        }
        _positionTween = TweenTimers.Int(Position, newPosition, duration, _onPositionStep ??= OnPositionStep)
            .SetEase(Ease.Linear).SetTarget(this);
    }

    /// <summary>Scrolls the row down by <paramref name="moveAmount"/> units over <paramref name="duration"/> seconds.</summary>
    public void StartMoving(float moveAmount, float duration, float lowerBoundYAxisPosition, float upperBoundYAxisPosition)
    {
        _lowerBoundYAxisPosition = lowerBoundYAxisPosition;
        _upperBoundYAxisPosition = upperBoundYAxisPosition;
        _totalMoveTime = 0f;
        if (duration <= 0f)
        {
            Translate(moveAmount);
            FinishMoving();
            return;
        }
        _targetedMoveTime = duration;
        _moveSpeed = moveAmount / duration;
        _isMoving = true;
    }

    protected override void Update()
    {
        if (!_isMoving) return;
        if (_totalMoveTime < _targetedMoveTime)
        {
            float dt = Time.deltaTime;
            // The last frame only covers what is left of the move, so the distance comes out exact.
            float step = MathF.Min(dt, _targetedMoveTime - _totalMoveTime);
            _totalMoveTime += dt;
            Translate(step * _moveSpeed);
        }
        else
        {
            FinishMoving();
        }
    }

    private void Translate(float distance)
    {
        var rt = Self;
        float y = rt.anchoredPosition.Y - distance;
        rt.anchoredPosition = new Vector2(0f, y);
        // A fast update may carry a row past the bottom more than once in a frame.
        while (rt.anchoredPosition.Y <= _lowerBoundYAxisPosition && _upperBoundYAxisPosition > _lowerBoundYAxisPosition)
        {
            y = rt.anchoredPosition.Y;
            rt.anchoredPosition = new Vector2(0f, _upperBoundYAxisPosition - (_lowerBoundYAxisPosition - y));
            SentToTop?.Invoke(this);
        }
    }

    private void FinishMoving()
    {
        _isMoving = false;
        _totalMoveTime = 0f;
        SetElementMask(true);
        // A row that passed the player without wrapping still shows its old place.
        WritePositionLabel();
    }

    public void Reset()
    {
        _positionTween.Kill();
        _isMoving = false;
        _totalMoveTime = 0f;
        Tweens.Kill(transform);
        transform.localScale = Vector3.One;
        Self.anchoredPosition = _initialAnchorPosition;
    }

    private void OnPositionStep(int value)
    {
        Position = value;
        // The count steps every frame but changes rarely; only a new number needs a new label.
        if (value != _labelledPosition) WritePositionLabel();
    }

    // Places repeat from one result screen to the next: each label is made once.
    private static readonly NumberLabelCache PlaceLabels = new(static n => "#" + n.ToString(CultureInfo.InvariantCulture));

    private void WritePositionLabel()
    {
        _labelledPosition = Position;
        if (_playerPositionText != null)
            _playerPositionText.text = PlaceLabels[Position];
        // Nobody stands above place 1: such a row stays empty instead of showing "#0".
        SetContentVisible(Position >= 1);
    }

    private void SetContentVisible(bool visible)
    {
        if (_playerNameText != null) _playerNameText.enabled = visible;
        if (_playerPositionText != null) _playerPositionText.enabled = visible;
        if (_countryFlag != null) _countryFlag.enabled = visible;
        if (_background != null) _background.enabled = visible;
        if (_outerFrame != null && !visible) _outerFrame.enabled = false;
    }
}
