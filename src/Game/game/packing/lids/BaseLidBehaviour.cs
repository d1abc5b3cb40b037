using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// What both lid kinds share: the state, the two blocking volumes, the rule that earlier lids must
/// be closed first, and the events. A lid is modelled closed and opens itself when it is created.
/// </summary>
public abstract class BaseLidBehaviour : Component
{
    // Handlers made once, at the first subscription, so unsubscribing (when the level goes) makes
    // no new delegate to compare.
    private Action<Collider>? _frontDetectorOnTriggerEnterHandler;
    private Action<Collider>? _frontDetectorOnTriggerExitHandler;
    private Action<Collider>? _rearDetectorOnTriggerEnterHandler;
    private Action<Collider>? _rearDetectorOnTriggerExitHandler;

    public const float RefusePower = 0.1f;
    public const float OrderPower = 1f;
    public const float BouncePower = 2f;
    public const float ShakeDuration = 0.5f;

    [SerializeField] protected CollisionDetector? _frontDetector;
    [SerializeField] protected CollisionDetector? _rearDetector;
    [SerializeField] protected BaseLidBehaviour[] _lidsShouldBeClosed = Array.Empty<BaseLidBehaviour>();

    protected LidState _lidState = LidState.Open;
    // Sized with the lid, so the first product in a volume allocates nothing in play.
    protected readonly HashSet<IItem> _frontItems = new(4);
    protected readonly HashSet<IItem> _rearItems = new(4);
    protected bool _isFrontBlocked;
    protected bool _isRearBlocked;
    protected bool _isEnabled;
    protected Transform _lidTransform = null!;

    /// <summary>The lid has finished closing.</summary>
    public event Action? Closed;

    /// <summary>Raised whenever the state changes to a different value.</summary>
    public event Action<BaseLidBehaviour>? OnLidStateChanged;

    public LidState State
    {
        get => _lidState;
        protected set
        {
            if (_lidState == value) return;
            _lidState = value;
            OnLidStateChanged?.Invoke(this);
        }
    }

    public bool IsClosed => _lidState == LidState.Closed;
    public bool IsEnabled => _isEnabled;
    public bool IsFrontBlocked => _isFrontBlocked;

    /// <summary>The strength of the latest refusal shake (0 before the first): 0.1 blocked, 1 out of order, 2 bounced.</summary>
    public float LastShakePower { get; protected set; }
    public bool IsRearBlocked => _isRearBlocked;

    /// <summary>The lids that must be closed before this one may close.</summary>
    public IReadOnlyList<BaseLidBehaviour> LidsShouldBeClosed => _lidsShouldBeClosed;

    public bool PreviousLidsClosed
    {
        get
        {
            foreach (var lid in _lidsShouldBeClosed)
                if (lid != null && !lid.IsClosed) return false;
            return true;
        }
    }

    protected override void Awake() => Initialize();

    protected override void OnDestroy() => Dispose();

    protected abstract void Initialize();
    protected abstract void Dispose();
    public abstract void Shake(float power, Action? onComplete);
    public abstract void Open(Action? onOpened);
    public abstract void OpenImmediate(Action? onOpened);
    public abstract bool Close(Action? onClosed);
    protected abstract void OpenInternal(bool instant, Action? onOpened);

    // Set while a refused box springs its lid open: nothing lying behind the lid stops that.
    protected bool _springingOpen;

    /// <summary>
    /// Opens the lid even where something lies behind it. A box that refuses its content uses this:
    /// were the lid to stay shut (and close again after the refusal), the box would refuse and
    /// reopen for ever and the level could never be finished.
    /// </summary>
    public void SpringOpen(Action? onOpened)
    {
        _springingOpen = true;
        try { Open(onOpened); }
        finally { _springingOpen = false; }
    }
    protected abstract bool CloseInternal(bool instant, Action? onClosed);

    protected void Activate() => _isEnabled = true;

    /// <summary>The lid stops reacting: every later request is dropped.</summary>
    public void Deactivate() => _isEnabled = false;

    protected void RaiseClosed() => Closed?.Invoke();

    protected void SubscribeDetectors()
    {
        if (_frontDetector != null)
        {
            _frontDetector.TriggerEnter += _frontDetectorOnTriggerEnterHandler ??= FrontDetectorOnTriggerEnter;
            _frontDetector.TriggerExit += _frontDetectorOnTriggerExitHandler ??= FrontDetectorOnTriggerExit;
        }
        if (_rearDetector != null)
        {
            _rearDetector.TriggerEnter += _rearDetectorOnTriggerEnterHandler ??= RearDetectorOnTriggerEnter;
            _rearDetector.TriggerExit += _rearDetectorOnTriggerExitHandler ??= RearDetectorOnTriggerExit;
        }
    }

    protected void UnsubscribeDetectors()
    {
        if (_frontDetector != null)
        {
            _frontDetector.TriggerEnter -= _frontDetectorOnTriggerEnterHandler;
            _frontDetector.TriggerExit -= _frontDetectorOnTriggerExitHandler;
        }
        if (_rearDetector != null)
        {
            _rearDetector.TriggerEnter -= _rearDetectorOnTriggerEnterHandler;
            _rearDetector.TriggerExit -= _rearDetectorOnTriggerExitHandler;
        }
    }

    private void FrontDetectorOnTriggerEnter(Collider other)
    {
        var item = other.GetComponent<IItem>();
        if (item == null || item.HasPlaced) return;
        _frontItems.Add(item);
        _isFrontBlocked = true;
        // An item dropped under a closing lid: the lid bounces off it.
        if (_lidState == LidState.Closing) Shake(BouncePower, OpenAfterShake);
    }

    private void FrontDetectorOnTriggerExit(Collider other)
    {
        var item = other.GetComponent<IItem>();
        if (item == null || !_frontItems.Remove(item)) return;
        if (_frontItems.Count == 0) _isFrontBlocked = false;
    }

    private void RearDetectorOnTriggerEnter(Collider other)
    {
        var item = other.GetComponent<IItem>();
        if (item == null) return;
        _rearItems.Add(item);
        _isRearBlocked = true;
    }

    private void RearDetectorOnTriggerExit(Collider other)
    {
        var item = other.GetComponent<IItem>();
        if (item == null || !_rearItems.Remove(item)) return;
        if (_rearItems.Count == 0) _isRearBlocked = false;
    }

    // Made with the lid so the follow-up requests after a shake allocate nothing. A refused close goes
    // back to open whatever lies behind the lid, so two refusals can never bounce a lid for ever.
    protected readonly Action OpenAfterShake;
    protected readonly Action CloseAfterShake;

    protected BaseLidBehaviour()
    {
        OpenAfterShake = () => SpringOpen(null);
        CloseAfterShake = () => Close(null);
    }
}
