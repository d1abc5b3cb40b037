using Game.Scripts.Sound;
using System.Numerics;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// A fitted place inside a box for one item of one type. Its rule lists decide the order in which
/// a box can be filled; a volume around it notices wrong items lying in the way.
/// </summary>
public class ItemSlotBehaviour : Component, IItemSlot
{
    // Handlers made once, at the first subscription, so unsubscribing (when the level goes) makes
    // no new delegate to compare.
    private Action<Collider>? _invalidItemDetectorOnTriggerEnterHandler;
    private Action<Collider>? _invalidItemDetectorOnTriggerExitHandler;

    public const float PlaceMoveDuration = 0.2f;
    public const float SeatMoveDuration = 0.2f;

    [SerializeField] private ItemType _itemType;
    [SerializeField] private CollisionDetector? _invalidItemDetector;
    [SerializeField] private Transform? _initPosition;
    [SerializeField] private Transform? _finalPosition;
    [SerializeField] private List<BaseLidBehaviour> _lidsShouldBeClosed = new();
    [SerializeField] private List<BaseLidBehaviour> _lidsShouldBeOpened = new();
    [SerializeField] private bool _previousSlotsRequired;
    [SerializeField] private List<ItemSlotBehaviour> _previousSlots = new();
    [SerializeField] private List<ItemSlotBehaviour> _slotsShouldBePacked = new();
    [SerializeField] private List<ItemSlotBehaviour> _slotsShouldBeUnpacked = new();

    // Sized with the slot, so the first wrong product lying in the way allocates nothing in play.
    private readonly List<IItem> _itemList = new(4);
    private bool _isPacked;
    private IItem? _currentItem;
    private Sequence _placeSequence;
    // The end of each placing flight, made with the slot; the completion each item asked for waits here.
    private readonly Action<object?> _placeMoveEnded;
    private readonly Dictionary<IItem, Action?> _onPlaced = new(2);
    private readonly Action<IItem> _onItemGrabbed;

    // The slot's own box listens, and so does every box this one's box is packed into (in play).
    private readonly HandlerList<IItem> _itemPlaced = new();
    private readonly HandlerList<IItem> _itemReleased = new();

    public event Action<IItem>? ItemPlaced
    {
        add => _itemPlaced.Add(value);
        remove => _itemPlaced.Remove(value);
    }

    public ItemSlotBehaviour()
    {
        _placeMoveEnded = PlaceMoveEnded;
        _onItemGrabbed = OnItemGrabbed;
    }
    public event Action<IItem>? ItemReleased
    {
        add => _itemReleased.Add(value);
        remove => _itemReleased.Remove(value);
    }

    public ItemType Type => _itemType;
    public IItem? CurrentItem => _currentItem;
    public bool IsPacked => _isPacked;

    public IReadOnlyList<BaseLidBehaviour> LidsShouldBeClosed => _lidsShouldBeClosed;
    public IReadOnlyList<BaseLidBehaviour> LidsShouldBeOpened => _lidsShouldBeOpened;
    public IReadOnlyList<ItemSlotBehaviour> SlotsShouldBePacked => _slotsShouldBePacked;
    public IReadOnlyList<ItemSlotBehaviour> SlotsShouldBeUnpacked => _slotsShouldBeUnpacked;
    public IReadOnlyList<ItemSlotBehaviour> PreviousSlots => _previousSlotsRequired ? _previousSlots : Array.Empty<ItemSlotBehaviour>();

    /// <summary>The volume on the seat where a wrong item lying in the way is noticed.</summary>
    public CollisionDetector? WatchVolume => _invalidItemDetector;

    /// <summary>Wrong-type items lying in the slot's watch volume now.</summary>
    public IReadOnlyList<IItem> BlockingItems => _itemList;

    /// <summary>Where a dropped item flies first, above the seat (the world point to aim a release at).</summary>
    public Transform EntryPoint => _initPosition ?? transform;

    public Transform Seat => _finalPosition ?? transform;

    private static readonly List<ItemSlotBehaviour> _inPlay = new();

    /// <summary>Every slot in the scene, for per-frame lookups that must not search the scene.</summary>
    public static IReadOnlyList<ItemSlotBehaviour> InPlay => _inPlay;

    /// <summary>
    /// The space an item takes on the seat, in the world: what the screen shows as this place. The
    /// watch volume is laid out as that space; without one, the lowest half unit of the column.
    /// </summary>
    public Bounds SeatSpace
    {
        get
        {
            var watch = _invalidItemDetector?.GetComponent<Collider>();
            if (watch != null) return watch.bounds;
            var column = GetComponent<Collider>();
            var seat = Seat.position;
            if (column == null) return new Bounds(seat + new Vector3(0f, 0.2f, 0f), new Vector3(0.4f));
            var b = column.bounds;
            return new Bounds(new Vector3(b.center.X, seat.Y + 0.25f, b.center.Z), new Vector3(b.size.X, 0.5f, b.size.Z));
        }
    }

    public bool ItemCanBePlaced
    {
        get
        {
            if (_isPacked) return false;
            foreach (var s in _slotsShouldBeUnpacked)
                if (s != null && s.IsPacked) return false;
            foreach (var s in _slotsShouldBePacked)
                if (s != null && !s.IsPacked) return false;
            if (_previousSlotsRequired)
                foreach (var s in _previousSlots)
                    if (s != null && !s.IsPacked) return false;
            foreach (var lid in _lidsShouldBeClosed)
                if (lid != null && !lid.IsClosed) return false;
            foreach (var lid in _lidsShouldBeOpened)
                if (lid != null && lid.IsClosed) return false;
            return _itemList.Count == 0;
        }
    }

    protected override void Awake()
    {
        _inPlay.Add(this);
        if (_invalidItemDetector == null) return;
        _invalidItemDetector.TriggerEnter += _invalidItemDetectorOnTriggerEnterHandler ??= InvalidItemDetectorOnTriggerEnter;
        _invalidItemDetector.TriggerExit += _invalidItemDetectorOnTriggerExitHandler ??= InvalidItemDetectorOnTriggerExit;
    }

    protected override void OnDestroy()
    {
        _inPlay.Remove(this);
        if (_invalidItemDetector != null)
        {
            _invalidItemDetector.TriggerEnter -= _invalidItemDetectorOnTriggerEnterHandler;
            _invalidItemDetector.TriggerExit -= _invalidItemDetectorOnTriggerExitHandler;
        }
        if (_currentItem != null) _currentItem.Grabbed -= _onItemGrabbed;
        _placeSequence.Kill();
    }

    private void InvalidItemDetectorOnTriggerEnter(Collider other)
    {
        var item = other.GetComponent<IItem>();
        if (item == null || item.Type == _itemType || item.HasPlaced) return;
        if (!_itemList.Contains(item)) _itemList.Add(item);
    }

    private void InvalidItemDetectorOnTriggerExit(Collider other)
    {
        var item = other.GetComponent<IItem>();
        if (item != null) _itemList.Remove(item);
    }

    public void Place(IItem item, Action? onComplete)
    {
        var itemTransform = item.transform;
        var seat = Seat;
        itemTransform.SetParent(seat, true);
        // A second item may arrive while the first is still on its way: each keeps its own moves.
        // The sequence targets the item, so the hand taking it back stops the placing at once.
        _placeSequence = Tweens.Sequence()
            .Append(itemTransform.DOMove(EntryPoint.position, PlaceMoveDuration).SetEase(Ease.Flash))
            .Join(itemTransform.DOLocalRotateQuaternion(Quaternion.Identity, PlaceMoveDuration))
            .AppendCallback(_placeMoveEnded, item)
            .SetTarget(itemTransform);
        _onPlaced[item] = onComplete;
    }

    private void PlaceMoveEnded(object? state)
    {
        var item = (IItem)state!;
        _onPlaced.Remove(item, out var onComplete);
        OnPlaceMoveEnded(item, onComplete);
    }

    private void OnPlaceMoveEnded(IItem item, Action? onComplete)
    {
        var itemTransform = item.transform;
        var collider = itemTransform.GetComponent<Collider>();
        if (collider != null) collider.isTrigger = false;
        var seatMove = itemTransform.DOLocalMove(Vector3.Zero, SeatMoveDuration);
        if (onComplete != null) seatMove.OnComplete(onComplete);
        _isPacked = true;
        GameSounds.Play(GameSounds.DropIntoSlot);
        // The slot knows its item before anyone hears of the placing: a listener that reacts to the
        // box being full (the fries job locks every packed item) must find this one too.
        _currentItem = item;
        item.Grabbed -= _onItemGrabbed;
        item.Grabbed += _onItemGrabbed;
        _itemPlaced.Raise(item);
    }

    private void OnItemGrabbed(IItem item)
    {
        item.Grabbed -= _onItemGrabbed;
        ReleaseItem();
    }

    public void ReleaseItem()
    {
        if (_currentItem != null) _itemReleased.Raise(_currentItem);
        _isPacked = false;
    }
}
