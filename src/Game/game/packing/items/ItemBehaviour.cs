using Game.Scripts.Sound;
using System.Numerics;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexLog;

namespace Game.Scripts.Behaviours;

/// <summary>
/// A product lying in the level. Loose it is a normal body under gravity; held it is a kinematic
/// trigger that follows the hand; placed it is a kinematic child of its slot's seat.
/// </summary>
public class ItemBehaviour : Component, IItem, IAimableItem
{
    private static readonly TalLog Log = new(nameof(ItemBehaviour), DebugLevels.Warning);

    [SerializeField] private ItemType _type;
    [SerializeField] private SceneObject? _hand;

    private IItemSlot? _aimedSlot;
    private readonly FallReturn _fallReturn = new();
    private readonly SlotOverlaps _overlaps = new();
    private bool _falling;
    // Made with the item (not on its first placing, which is in play).
    private readonly Action _settle;
    private Rigidbody? _rigidbody;
    private Collider? _collider;
    private Quaternion _initialRotation = Quaternion.Identity;
    private Transform? _initialParent;
    private Vector3 _initialScale = Vector3.One;

    public event Action<IItem>? Grabbed;

    public ItemBehaviour() => _settle = DoScaleDownUp;

    public ItemType Type => _type;
    public ItemData? Data { get; private set; }
    public bool HasPlaced { get; private set; }
    public bool CanBeGrabbed { get; private set; } = true;

    /// <summary>The fitting slot the item hovers over, if any (what a release would drop it into).</summary>
    public IItemSlot? ValidSlot => _aimedSlot is { ItemCanBePlaced: true } aimed ? aimed : _overlaps.Current;

    /// <summary>The slot the hand's pointer shows this held item over; a release prefers it.</summary>
    public void AimAt(IItemSlot? slot) => _aimedSlot = slot;

    public IItemSlot? ReleaseTarget => ValidSlot;

    protected override void Awake()
    {
        ToggleHand(false);
        var resources = ResourcesController.Instance;
        if (resources == null || !resources.TryGetItemData(_type, out var data) || data == null)
        {
            Log.Error($"No item data for {_type}; '{name}' keeps its template physics", "Setup");
            return;
        }
        Data = data;
        _initialScale = transform.localScale;
        _rigidbody = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        if (_rigidbody != null) _rigidbody.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        _initialRotation = transform.rotation;
        _initialParent = transform.parent;
        if (_collider != null) _collider.isTrigger = false;
        ShadowReceivers.Mark(this, true, skipLids: false);
    }

    protected override void Start() => _fallReturn.Remember(transform);

    protected override void Update() => _fallReturn.Watch(transform, _rigidbody, _collider);

    protected override void OnDestroy()
    {
        transform.DOKill();
        Dispose();
    }

    public void ToggleHand(bool toggle) => _hand?.SetActive(toggle);

    /// <summary>The little hand shown on the product while it is held, if it has one.</summary>
    public SceneObject? HeldHand => _hand;

    public void Dispose() { }

    public void ToggleGrab(bool toggle) => CanBeGrabbed = toggle;

    public void OnGrabbed()
    {
        _fallReturn.Cancel(transform);
        HasPlaced = false;
        _falling = false;
        Grabbed?.Invoke(this);
        transform.rotation = _initialRotation;
        transform.localScale = _initialScale;
        ActivatePhysics(false);
        ToggleHand(true);
        ShadowReceivers.Mark(this, false, skipLids: false);
    }

    public void OnReleased()
    {
        transform.SetParent(_initialParent, true);
        ToggleHand(false);
        ShadowReceivers.Mark(this, true, skipLids: false);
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
        slot.Place(this, _settle);
    }

    private void DoScaleDownUp() => PackablePhysics.SettlePulse(transform, _initialScale);

    private void ActivatePhysics(bool toggle) => PackablePhysics.Activate(_rigidbody, _collider, toggle);

    protected override void OnTriggerEnter(Collider other)
    {
        _overlaps.Enter(other, _type, transform);
    }

    protected override void OnTriggerExit(Collider other)
    {
        _overlaps.Exit(other);
    }
}
