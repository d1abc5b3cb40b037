using Game.Scripts.Sound;
using System.Numerics;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexLog;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The player's hand. While a finger is down it trails the finger over the level's surfaces; a
/// touch on a grabbable item picks it up and lifting the finger lets it go; a touch on a lid
/// toggles the lid. Its hints are chosen by the <see cref="HintDirector"/> beside it.
/// </summary>
public class HandBehaviour : Component
{
    public const string DragHint = "Drag to move objects";
    public const string ReleaseHint = "Release to place object";
    public const string LidHint = "Tap lids to close";
    public const float FollowRate = 13f;
    public const float MoveRayLength = 50f;
    public const float InteractionRayLength = 200f;
    public const float LiftDuration = 0.2f;
    public const float CoolDown = 0.5f;

    [SerializeField] private bool _handModelEnabled;
    [SerializeField] private LayerMask _movementLayer;
    [SerializeField] private LayerMask _interactionLayer;
    [SerializeField] private HandBodyBehaviour? _handBody;
    [SerializeField] private Transform? _itemholder;
    [SerializeField] private Vector3 _fingerOffset;

    private Camera? _camera;
    private bool _inputEnabled;
    private bool _pointerDown;
    private bool _lidTutorialEnabled = true;
    private bool _finished;
    private bool _subscribed;
    private BaseLidBehaviour? _watchedLid;
    private Action<BaseLidBehaviour>? _onLidStateChanged;

    public IItem? CurrentItem { get; private set; }

    /// <summary>Whether finger events are handled now (off while cooling down, while a lid moves, and once the box is accepted).</summary>
    public bool InputEnabled => _inputEnabled;
    public bool PointerIsDown => _pointerDown;
    public bool LidTutorialEnabled => _lidTutorialEnabled;
    public bool IsFinished => _finished;
    public Transform? ItemHolder => _itemholder;
    public Vector3 FingerOffset => _fingerOffset;
    public LayerMask InteractionLayer => _interactionLayer;
    public LayerMask MovementLayer => _movementLayer;

    protected override void Awake()
    {
        _camera = Camera.main;
        ToggleHandModel(false);
        InputController.PointerDown += OnPointerDown;
        InputController.PointerUp += OnPointerUp;
        MainBoxBehaviour.LidClosed += OnMainBoxLidClosed;
        _subscribed = true;
        _inputEnabled = true;
        // The hints are chosen by what is on the table, not by the hand's own steps.
        if (GetComponent<HintDirector>() == null) gameObject.AddComponent<HintDirector>();
        if (GetComponent<TargetCueBehaviour>() == null) gameObject.AddComponent<TargetCueBehaviour>();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        StopWatchingLid();
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        InputController.PointerDown -= OnPointerDown;
        InputController.PointerUp -= OnPointerUp;
        MainBoxBehaviour.LidClosed -= OnMainBoxLidClosed;
        _inputEnabled = false;
    }

    public void ToggleLidTutorial(bool active) => _lidTutorialEnabled = active;

    protected override void Update()
    {
        if (_pointerDown) MoveHand(false);
    }

    private Camera? MainCamera
    {
        get
        {
            if (_camera == null || _camera.IsDestroyed) _camera = Camera.main;
            return _camera;
        }
    }

    private void MoveHand(bool instant)
    {
        var cam = MainCamera;
        if (cam == null || _itemholder == null) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit, MoveRayLength, _movementLayer)) return;
        var target = hit.point + _fingerOffset;
        if (instant)
        {
            _itemholder.position = target;
            return;
        }
        var current = _itemholder.position;
        _itemholder.position = current + (target - current) * Mathf.Clamp01(Time.deltaTime * FollowRate);
    }

    private void OnPointerDown(Vector2 position)
    {
        if (!_inputEnabled) return;
        MoveHand(true);
        _pointerDown = true;
        var cam = MainCamera;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit, InteractionRayLength, _interactionLayer) || hit.collider == null) return;
        var item = hit.collider.GetComponent<IItem>();
        if (item != null && item.CanBeGrabbed)
        {
            if (CurrentItem == null) Grab(item);
            return;
        }
        var lid = hit.collider.GetComponent<BaseLidBehaviour>();
        if (lid == null || !lid.IsEnabled || !lid.enabled) return;
        _inputEnabled = false;
        WatchLid(lid);
        if (lid.State == LidState.Closed) lid.Open(null);
        else lid.Close(null);
    }

    private void WatchLid(BaseLidBehaviour lid)
    {
        StopWatchingLid();
        _watchedLid = lid;
        _onLidStateChanged ??= OnWatchedLidStateChanged;
        lid.OnLidStateChanged += _onLidStateChanged;
    }

    private void StopWatchingLid()
    {
        if (_watchedLid == null) return;
        _watchedLid.OnLidStateChanged -= _onLidStateChanged;
        _watchedLid = null;
    }

    private void OnWatchedLidStateChanged(BaseLidBehaviour lid)
    {
        if (lid.State != LidState.Open && lid.State != LidState.Closed) return;
        StopWatchingLid();
        if (!_finished) _inputEnabled = true;
    }

    private void Grab(IItem item)
    {
        var itemTransform = item.transform;
        itemTransform.DOKill();
        if (_handModelEnabled) ToggleHandModel(true);
        if (_handModelEnabled && _handBody != null)
        {
            _handBody.GrabItem(item, null);
        }
        else if (_itemholder != null)
        {
            itemTransform.SetParent(_itemholder, true);
            var p = itemTransform.position;
            itemTransform.DOMove(new Vector3(p.X, _itemholder.position.Y, p.Z), LiftDuration);
        }
        item.OnGrabbed();
        CurrentItem = item;
        GameSounds.Play(GameSounds.PickUp);
    }

    private void OnPointerUp()
    {
        if (!_inputEnabled) return;
        _pointerDown = false;
        var item = CurrentItem;
        if (item == null) return;
        item.OnReleased();
        if (_handModelEnabled) _handBody?.ReleaseItem();
        _inputEnabled = false;
        CurrentItem = null;
        CoroutineController.DoAfterGivenTime(CoolDown, AfterCoolDown);
    }

    private void AfterCoolDown()
    {
        if (IsDestroyed) return;
        if (!_finished) _inputEnabled = true;
        ToggleHandModel(false);
    }

    private void OnMainBoxLidClosed()
    {
        _finished = true;
        _inputEnabled = false;
    }

    private void ToggleHandModel(bool on) => _handBody?.gameObject.SetActive(on);
}
