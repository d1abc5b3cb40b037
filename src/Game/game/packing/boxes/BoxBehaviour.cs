using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// Groups the slots and lids found among its children and knows when it is full. Slots and lids
/// are re-read whenever an item goes in or out, so a box packed into this one adds its own.
/// </summary>
public abstract class BoxBehaviour : Component
{
    // Sized with the box: the boxes packed into it later add their slots in play.
    private readonly HashSet<IItemSlot> _subSlots = new(16);
    private readonly List<IItemSlot> _slotScratch = new(16);
    private readonly List<BaseLidBehaviour> _lids = new(4);
    private Action<IItem>? _onItemPlaced;
    private Action<IItem>? _onItemReleased;

    public event Action<BoxBehaviour>? Packed;

    public IItemSlot[] Slots { get; private set; } = Array.Empty<IItemSlot>();
    public List<BaseLidBehaviour> Lids => _lids;

    public bool IsPacked
    {
        get
        {
            foreach (var slot in Slots)
                if (!slot.IsPacked) return false;
            return true;
        }
    }

    public bool AllLidsClosed
    {
        get
        {
            foreach (var lid in _lids)
                if (lid.State != LidState.Closed) return false;
            return true;
        }
    }

    protected override void Awake() => Initialize();

    protected override void OnDestroy() => Dispose();

    public virtual void Initialize()
    {
        ReserveSlotArrays();
        UpdateSlots();
        UpdateLids();
        ShadowReceivers.Mark(this, true, skipLids: true);
    }

    public virtual void Dispose() => UnregisterEvents();

    protected virtual void OnItemPlaced(IItem item)
    {
        UpdateSlots();
        UpdateLids();
        if (IsPacked) OnPacked();
    }

    protected virtual void OnItemReleased(IItem item)
    {
        UpdateSlots();
        UpdateLids();
    }

    protected virtual void OnPacked() => Packed?.Invoke(this);

    protected virtual void UpdateLids() => gameObject.GetComponentsInChildren(_lids);

    protected void UpdateSlots()
    {
        gameObject.GetComponentsInChildren(_slotScratch);
        if (Slots.Length != _slotScratch.Count) Slots = SlotArray(_slotScratch.Count);
        _onItemPlaced ??= OnItemPlaced;
        _onItemReleased ??= OnItemReleased;
        for (int i = 0; i < _slotScratch.Count; i++)
        {
            var slot = _slotScratch[i];
            Slots[i] = slot;
            if (!_subSlots.Add(slot)) continue;
            slot.ItemPlaced += _onItemPlaced;
            slot.ItemReleased += _onItemReleased;
        }
    }

    // The slot arrays for every count the box can come to (its own slots up to all of its level's,
    // as boxes are packed into it), made with the box: a placing in play takes one of them.
    private readonly List<IItemSlot[]?> _slotArrays = new();

    private void ReserveSlotArrays()
    {
        var level = GetComponentInParent<LevelBehaviour>();
        if (level == null) return;
        level.gameObject.GetComponentsInChildren(_slotScratch, true);
        int most = _slotScratch.Count;
        gameObject.GetComponentsInChildren(_slotScratch);
        for (int n = _slotScratch.Count; n <= most; n++) SlotArray(n);
        _slotScratch.Clear();
    }

    private IItemSlot[] SlotArray(int count)
    {
        while (_slotArrays.Count <= count) _slotArrays.Add(null);
        return _slotArrays[count] ??= count == 0 ? Array.Empty<IItemSlot>() : new IItemSlot[count];
    }

    /// <summary>The box's own colliders never push each other.</summary>
    protected void IgnoreInternalCollisions()
    {
        var colliders = GetComponentsInChildren<Collider>(true);
        for (int i = 0; i < colliders.Length; i++)
            for (int j = i + 1; j < colliders.Length; j++)
                Physics.IgnoreCollision(colliders[i], colliders[j], true);
    }

    /// <summary>Lets everything under <paramref name="target"/> collide with the box again, or not.</summary>
    protected void ToggleCollisions(Transform target, bool toggle)
    {
        gameObject.GetComponentsInChildren(_ownColliders, true);
        target.gameObject.GetComponentsInChildren(_otherColliders, true);
        foreach (var a in _otherColliders)
            foreach (var b in _ownColliders)
                if (!ReferenceEquals(a, b)) Physics.IgnoreCollision(a, b, !toggle);
        _ownColliders.Clear();
        _otherColliders.Clear();
    }

    // Scratch lists for the collision switch, which runs on every placing and taking out.
    private readonly List<Collider> _ownColliders = new(16);
    private readonly List<Collider> _otherColliders = new(16);

    /// <summary>
    /// Lets go of every slot ever subscribed, also those of an inner box taken out since, so none
    /// of them calls into a box that is gone.
    /// </summary>
    protected void UnregisterEvents()
    {
        if (_onItemPlaced == null) return;
        foreach (var slot in _subSlots)
        {
            slot.ItemPlaced -= _onItemPlaced;
            slot.ItemReleased -= _onItemReleased;
        }
        _subSlots.Clear();
    }
}
