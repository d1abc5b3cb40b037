using Game.Scripts.Sound;
using System.Numerics;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexLog;

namespace Game.Scripts.Behaviours;

/// <summary>
/// A box that is itself an item: filled with its own items, then picked up and packed into a slot
/// of a larger box, where its slots and lids count towards the larger box's checks.
/// </summary>
public class InnerBoxBehaviour : BoxBehaviour, IItem, IAimableItem
{
    private static readonly TalLog Log = new(nameof(InnerBoxBehaviour), DebugLevels.Warning);

    [SerializeField] private ItemType _type;
    [SerializeField] private SceneObject? _hand;
    [SerializeField] private bool _scaleAnimationEnabled = true;

    private IItemSlot? _aimedSlot;
    private readonly FallReturn _fallReturn = new();
    private readonly SlotOverlaps _overlaps = new();
    private bool _falling;
    // Made with the item (not on its first placing, which is in play).
    private readonly Action _settle;
    protected Rigidbody? _rigidbody;
    protected Collider? _collider;
    protected Vector3 _initialScale = Vector3.One;
    protected Quaternion _initialRotation = Quaternion.Identity;
    protected Transform? _initialParent;

    public event Action<IItem>? Grabbed;

    public InnerBoxBehaviour() => _settle = DoScaleDownUp;

    public ItemType Type => _type;
    public ItemData? Data { get; private set; }
    public bool HasPlaced { get; private set; }
    public bool CanBeGrabbed { get; private set; } = true;
    public IItemSlot? ValidSlot => _aimedSlot is { ItemCanBePlaced: true } aimed ? aimed : _overlaps.Current;

    /// <summary>The slot the hand's pointer shows this held item over; a release prefers it.</summary>
    public void AimAt(IItemSlot? slot) => _aimedSlot = slot;

    public IItemSlot? ReleaseTarget => ValidSlot;

    public override void Initialize()
    {
        UpdateSlots();
        UpdateLids();
        ShadowReceivers.Mark(this, true, skipLids: true);
        ToggleHand(false);
        var resources = ResourcesController.Instance;
        if (resources == null || !resources.TryGetItemData(_type, out var data) || data == null)
        {
            Log.Error($"No item data for {_type}; '{name}' keeps its template physics", "Initialize");
            return;
        }
        Data = data;
        _rigidbody = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        if (_rigidbody != null) _rigidbody.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        UpdateInitialRotation();
        _initialParent = transform.parent;
        _initialScale = transform.localScale;
        IgnoreInternalCollisions();
        if (_collider != null) _collider.isTrigger = false;
    }

    public override void Dispose()
    {
        transform.DOKill();
        base.Dispose();
    }

    /// <summary>
    /// The current world rotation becomes the one restored on every grab, and where the box now
    /// stands becomes the place it is brought back to should it fall off the table.
    /// </summary>
    public void UpdateInitialRotation()
    {
        _initialRotation = transform.rotation;
        _fallReturn.Remember(transform);
    }

    protected override void Start() => _fallReturn.Remember(transform);

    protected override void Update() => _fallReturn.Watch(transform, _rigidbody, _collider);

    public void ToggleHand(bool toggle) => _hand?.SetActive(toggle);

    /// <summary>The little hand shown on the product while it is held, if it has one.</summary>
    public SceneObject? HeldHand => _hand;

    public void ToggleGrab(bool toggle) => CanBeGrabbed = toggle;

    public virtual void OnGrabbed()
    {
        _fallReturn.Cancel(transform);
        Grabbed?.Invoke(this);
        HasPlaced = false;
        _falling = false;
        transform.rotation = _initialRotation;
        transform.localScale = _initialScale;
        ActivatePhysics(false);
        ToggleHand(true);
        ShadowReceivers.Mark(this, false, skipLids: true);
    }

    public virtual void OnReleased()
    {
        transform.SetParent(_initialParent, true);
        ToggleHand(false);
        ShadowReceivers.Mark(this, true, skipLids: true);
        // The lift may still be running when a quick click lets go: it must not fight the placing.
        transform.DOKill();
        var target = ValidSlot;
        _aimedSlot = null;
        if (target != null) FitToSlot(target);
        else
        {
            ActivatePhysics(true);
            _falling = true;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // The first touch after a loose release is the landing.
        if (!_falling) return;
        _falling = false;
        GameSounds.Play(GameSounds.DropOnTable);
    }

    private void FitToSlot(IItemSlot slot)
    {
        HasPlaced = true;
        ActivatePhysics(false);
        slot.Place(this, _scaleAnimationEnabled ? _settle : null);
    }

    private void DoScaleDownUp() => PackablePhysics.SettlePulse(transform, _initialScale);

    private void ActivatePhysics(bool toggle) => PackablePhysics.Activate(_rigidbody, _collider, toggle);

    protected override void OnItemPlaced(IItem item)
    {
        base.OnItemPlaced(item);
        ToggleCollisions(item.transform, false);
    }

    protected override void OnItemReleased(IItem item)
    {
        UpdateSlots();
        UpdateLids();
        ToggleCollisions(item.transform, true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        _overlaps.Enter(other, _type, transform);
    }

    protected override void OnTriggerExit(Collider other)
    {
        _overlaps.Exit(other);
    }
}
