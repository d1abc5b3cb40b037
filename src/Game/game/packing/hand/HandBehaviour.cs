using Game.Scripts.Sound;
using System.Numerics;
using Game.Scripts.Controllers;
using Game.Scripts.Helpers;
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
    // Handlers made once, at the first subscription, so unsubscribing (when the level goes) makes
    // no new delegate to compare.
    private Action<Vector2>? _onPointerDownHandler;
    private Action? _onPointerUpHandler;
    private Action? _onMainBoxLidClosedHandler;

    public const string DragHint = "Drag to move objects";
    public const string ReleaseHint = "Release to place object";
    public const string LidHint = "Tap lids to close";
    public const float FollowRate = 13f;
    public const float MoveRayLength = 50f;
    public const float InteractionRayLength = 200f;
    public const float LiftDuration = 0.2f;
    public const float CoolDown = 0.5f;

    /// <summary>Height above the table a loose drop starts falling from, scene units.</summary>
    public const float LooseDropHeight = 0.45f;

    /// <summary>How high a loose drop may come to rest on something else, scene units (for keeping it in sight).</summary>
    public const float StackAllowance = 0.5f;

    /// <summary>How far inside the window's edges the hand keeps to, pixels.</summary>
    public const float ViewMargin = 48f;

    private static readonly TalLog Log = new(nameof(HandBehaviour), DebugLevels.Warning);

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
    // Made with the hand, so a lid tap or a release in play allocates nothing.
    private readonly Action<BaseLidBehaviour> _onLidStateChanged;
    private readonly Action _afterCoolDown;

    public HandBehaviour()
    {
        _onLidStateChanged = OnWatchedLidStateChanged;
        _afterCoolDown = AfterCoolDown;
    }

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
        InputController.PointerDown += _onPointerDownHandler ??= OnPointerDown;
        InputController.PointerUp += _onPointerUpHandler ??= OnPointerUp;
        MainBoxBehaviour.LidClosed += _onMainBoxLidClosedHandler ??= OnMainBoxLidClosed;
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
        InputController.PointerDown -= _onPointerDownHandler;
        InputController.PointerUp -= _onPointerUpHandler;
        MainBoxBehaviour.LidClosed -= _onMainBoxLidClosedHandler;
        _inputEnabled = false;
    }

    public void ToggleLidTutorial(bool active) => _lidTutorialEnabled = active;

    protected override void Update()
    {
        if (!_pointerDown) return;
        MoveHand(false);
        AimHeldItem();
    }

    /// <summary>Tells the held item which slot the pointer shows it over; a release drops it there.</summary>
    private void AimHeldItem()
    {
        if (CurrentItem is not IAimableItem aimable) return;
        var cam = MainCamera;
        if (cam == null) return;
        aimable.AimAt(SlotAim.Find(cam.ScreenPointToRay(Input.mousePosition), CurrentItem));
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
        var ray = cam.ScreenPointToRay(KeptInView(Input.mousePosition));
        if (!Physics.Raycast(ray, out var hit, MoveRayLength, _movementLayer)) return;
        var target = HoldPointOnRay(ray, hit.point);
        if (TableSurface.Current is { } table) target = table.KeepOver(target);
        if (instant)
        {
            _itemholder.position = target;
            return;
        }
        var current = _itemholder.position;
        _itemholder.position = current + (target - current) * Mathf.Clamp01(Time.deltaTime * FollowRate);
    }

    /// <summary>
    /// The pointer as the hand follows it: a finger dragged past the window's edges or up behind the
    /// level label leaves the hand (and a held item) at the edge of what the screen shows, so nothing
    /// can be put down where it cannot be seen.
    /// </summary>
    private static Vector2 KeptInView(Vector2 pointer)
    {
        float w = Screen.width, h = Screen.height;
        float m = Math.Min(ViewMargin, Math.Min(w, h) * 0.25f);
        float top = Math.Min(ScreenProjection.LevelLabelBottom(Screen.height) + m, h - m);
        return new Vector2(Math.Clamp(pointer.X, m, w - m), Math.Clamp(pointer.Y, top, h - m));
    }

    /// <summary>
    /// The hand floats the finger offset above the surface under the pointer, but on the pointer's
    /// own line of sight: a held item is drawn where the pointer is, at any working height.
    /// </summary>
    private Vector3 HoldPointOnRay(Ray ray, Vector3 surfacePoint)
    {
        var above = surfacePoint + _fingerOffset;
        var dir = ray.direction;
        if (dir.Y > -0.05f) return above;
        float t = (above.Y - ray.origin.Y) / dir.Y;
        if (t <= 0f) return above;
        var onRay = ray.GetPoint(t);
        return new Vector3(onRay.X + _fingerOffset.X, above.Y, onRay.Z + _fingerOffset.Z);
    }

    /// <summary>
    /// A loose drop lands where the pointer points: the item first slides down its line of sight to
    /// just above the table, so it stays under the pointer instead of falling in front of it.
    /// </summary>
    private void LowerAlongPointer(IItem item)
    {
        var cam = MainCamera;
        var table = TableSurface.Current;
        if (cam == null || table == null) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        var t = item.transform;
        float dropHeight = table.Top + LooseDropHeight;
        if (t.position.Y <= dropHeight || ray.direction.Y > -0.05f) return;
        float along = (dropHeight - t.position.Y) / ray.direction.Y;
        var lowered = t.position + ray.direction * along;
        if (!table.IsOver(lowered)) lowered = table.KeepOver(lowered);
        t.position = KeptInSight(cam, table, item, lowered);
    }

    /// <summary>
    /// Where a loose drop at <paramref name="at"/> will lie fully on screen: moved, if it must be, in
    /// small steps towards the middle of the view until its whole picture is inside the window
    /// below the level label. A product put down at the edge of the view can then still be taken.
    /// </summary>
    private static Vector3 KeptInSight(Camera cam, TableSurface table, IItem item, Vector3 at)
    {
        var collider = item.transform.GetComponent<Collider>();
        if (collider == null) return at;
        var bounds = collider.bounds;
        var fromItem = bounds.center - item.transform.position;
        float w = Screen.width, h = Screen.height;
        var middle = cam.ScreenPointToRay(new Vector2(w * 0.5f, (ScreenProjection.LevelLabelBottom(Screen.height) + h) * 0.5f));
        if (middle.direction.Y > -1e-4f) return at;
        var aim = middle.GetPoint((table.Top - middle.origin.Y) / middle.direction.Y);
        for (int step = 0; step < 60; step++)
        {
            // Judged where it may come to rest: on the table top under the drop point, or on
            // something lying there.
            var resting = new Bounds(new Vector3(at.X, table.Top, at.Z) + fromItem + new Vector3(0f, StackAllowance * 0.5f, 0f),
                bounds.size + new Vector3(0.1f, StackAllowance, 0.1f));
            var shown = ScreenProjection.Project(resting, cam, Screen.width, Screen.height);
            if (shown is { } r && ScreenProjection.IsFullyShown(r, Screen.width, Screen.height)
                && !IsCovered(cam, collider, new Vector3(at.X, table.Top, at.Z) + fromItem)) break;
            var towards = new Vector3(aim.X - at.X, 0f, aim.Z - at.Z);
            float length = towards.Length();
            if (length < 0.05f) break;
            at += towards * (Math.Min(0.08f, length) / length);
        }
        return at;
    }

    /// <summary>Whether something else (a box, a lid standing open) hides a point from the camera.</summary>
    private static bool IsCovered(Camera cam, Collider own, Vector3 point)
    {
        var from = cam.transform.position;
        var toPoint = point - from;
        float distance = toPoint.Length();
        if (distance < 1e-3f) return false;
        bool wasEnabled = own.enabled;
        own.enabled = false;
        try
        {
            return Physics.Raycast(new Ray(from, toPoint / distance), out _, distance - 0.05f, PackingLayers.InteractionMask | 1);
        }
        finally
        {
            own.enabled = wasEnabled;
        }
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
            // The item's middle goes to the holder, which sits on the pointer's line of sight.
            var centre = item.transform.GetComponent<Collider>() is { } c && c.enabled ? c.bounds.center : itemTransform.position;
            var offset = centre - itemTransform.position;
            itemTransform.SetParent(_itemholder, true);
            itemTransform.DOLocalMove(-offset, LiftDuration);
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
        AimHeldItem();
        if (item is IAimableItem { ReleaseTarget: null }) LowerAlongPointer(item);
        item.OnReleased();
        if (_handModelEnabled) _handBody?.ReleaseItem();
        _inputEnabled = false;
        CurrentItem = null;
        CoroutineController.DoAfterGivenTime(CoolDown, _afterCoolDown);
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
