using System.Numerics;
using Game.Scripts.Models;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// While the hand holds a product, the place a release would drop it into shows a glowing ghost of
/// the product in its seat, so the player sees where it will go before letting go. A place that
/// does not take the product (another type, or its turn has not come) shows nothing, because the
/// product only ever reports the places that would take it. A glowing pad on the seat's floor,
/// wider than the product, shows around the held product, which hides most of its own ghost when
/// it is held right over its place.
/// </summary>
public class TargetCueBehaviour : Component
{
    public const float GhostAlpha = 0.7f;
    public const float PulseAlpha = 0.35f;
    public const float PulseDuration = 0.45f;
    public static readonly Color GhostTint = new(1f, 0.86f, 0.4f);
    public static readonly Color GhostGlow = new(0.6f, 0.42f, 0.08f);

    private HandBehaviour? _hand;
    private IItem? _item;
    private SceneObject? _ghost;
    private MeshRenderer? _pad;
    public const float PadHeight = 0.015f;
    public const float PadRim = 0.06f;
    private Material? _material;
    private IItemSlot? _slot;
    private readonly List<MeshRenderer> _renderers = new(16);
    // The ghost's parts, the seats' pads and the hidden holder they wait in between uses: made with
    // the level (or the first time they are needed) and reused, so holding a product allocates nothing.
    private readonly List<MeshRenderer> _parts = new(16);
    private readonly Dictionary<ItemSlotBehaviour, MeshRenderer> _pads = new();
    private MeshRenderer? _plainPad;
    private Transform? _holder;
    private IItem? _ghostOf;

    /// <summary>The place showing the cue now, or null.</summary>
    public IItemSlot? CuedSlot => _ghost != null && _ghost.activeSelf ? _slot : null;

    /// <summary>The glowing floor pad of the cued seat (for tests and tools), or null.</summary>
    public MeshRenderer? Pad => _pad;

    /// <summary>The ghost object (for tests and tools), or null while nothing is held.</summary>
    public SceneObject? Ghost => _item != null ? _ghost : null;

    protected override void Awake() => _hand = GetComponent<HandBehaviour>();

    protected override void OnDestroy() => DropGhost();

    /// <summary>
    /// Makes the cue's pieces for the level now, while it is being made: a pad for every seat (its
    /// mesh built), as many ghost parts as its largest product has, and the material, so the first
    /// hold of each product costs nothing.
    /// </summary>
    public void PrepareFor(Component level)
    {
        // A box that is itself a product carries the products packed into it: enough parts for its
        // own look and every loose product's.
        int most = 0, loose = 0, boxes = 0;
        foreach (var item in level.GetComponentsInChildren<IItem>(true))
        {
            ((Component)item).gameObject.GetComponentsInChildren(_renderers, true);
            most = Math.Max(most, _renderers.Count);
            if (item is InnerBoxBehaviour) boxes = Math.Max(boxes, _renderers.Count);
            else loose += _renderers.Count;
        }
        if (boxes > 0) most = Math.Max(most, boxes + loose);
        _renderers.Clear();
        // The list the ghost gathers a product's renderers into, too: a box full of products has the most.
        _renderers.EnsureCapacity(most);
        if (_ghost == null || _ghost.IsDestroyed) NewGhost();
        for (int i = _parts.Count; i < most; i++)
        {
            var part = MeshRenderer.Create("SeatCuePart", PrimitiveType.Box, Vector3.One, Color.white, _ghost!.transform);
            part.gameObject.SetActive(false);
            _parts.Add(part);
        }
        PrepareSeats();
    }

    private void PrepareSeats()
    {
        _material ??= new Material("SeatCue", GhostTint.WithAlpha(GhostAlpha)) { emission = GhostGlow, gloss = 0f };
        var slots = ItemSlotBehaviour.InPlay;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot == null || slot.IsDestroyed || _pads.ContainsKey(slot)) continue;
            _ = PadFor(slot).sharedMesh;
        }
    }

    protected override void LateUpdate()
    {
        var item = _hand?.CurrentItem;
        if (!ReferenceEquals(item, _item))
        {
            DropGhost();
            _item = item;
        }
        var slot = item == null ? null : ReleaseTargetOf(item);
        if (slot == null || slot.transform == null)
        {
            if (_ghost != null && _ghost.activeSelf) _ghost.SetActive(false);
            DropPad();
            _slot = null;
            return;
        }
        if (!ReferenceEquals(_ghostOf, item)) BuildGhost(item!);
        if (!ReferenceEquals(slot, _slot)) Seat(slot, item!);
        if (!_ghost!.activeSelf) _ghost.SetActive(true);
    }

    /// <summary>Where letting go now would put the product.</summary>
    public static IItemSlot? ReleaseTargetOf(IItem item) => item switch
    {
        ItemBehaviour i => i.ValidSlot,
        InnerBoxBehaviour b => b.ValidSlot,
        _ => null,
    };

    private void Seat(IItemSlot slot, IItem item)
    {
        _slot = slot;
        var seat = slot is ItemSlotBehaviour s ? s.Seat : slot.transform;
        var t = _ghost!.transform;
        t.SetParent(seat, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        var want = item.transform.lossyScale;
        var parent = seat.lossyScale;
        t.localScale = new Vector3(Safe(want.X, parent.X), Safe(want.Y, parent.Y), Safe(want.Z, parent.Z));
        PlacePad(slot as ItemSlotBehaviour, seat);
    }

    private void PlacePad(ItemSlotBehaviour? slot, Transform seat)
    {
        DropPad();
        var pad = slot != null ? PadFor(slot) : _plainPad ??= MakePad(Vector3.Zero, new Vector3(0.4f, PadHeight, 0.4f), Holder);
        pad.transform.SetParent(seat, false);
        pad.gameObject.SetActive(true);
        _pad = pad;
    }

    // A seat's pad: the size of its watch volume, with a rim wider than the place, so it shows
    // around the product held over it.
    private MeshRenderer PadFor(ItemSlotBehaviour slot)
    {
        if (_pads.TryGetValue(slot, out var known) && !known.IsDestroyed) return known;
        var size = new Vector3(0.4f, PadHeight, 0.4f);
        var centre = Vector3.Zero;
        var watch = slot.WatchVolume?.GetComponent<BoxCollider>();
        if (watch != null)
        {
            size = new Vector3(watch.size.X, PadHeight, watch.size.Z);
            centre = new Vector3(watch.center.X, 0f, watch.center.Z) + watch.transform.localPosition;
        }
        // It waits, hidden, on its own seat.
        var pad = MakePad(centre, size, slot.Seat);
        _pads[slot] = pad;
        return pad;
    }

    private MeshRenderer MakePad(Vector3 centre, Vector3 size, Transform parent)
    {
        size += new Vector3(PadRim * 2f, 0f, PadRim * 2f);
        var pad = MeshRenderer.Create("SeatCuePad", PrimitiveType.RoundedBox, size, Color.white, parent);
        pad.gameObject.SetActive(false);
        pad.cornerRadius = MathF.Min(size.X, size.Z) * 0.25f;
        pad.sharedMaterial = _material;
        pad.transform.localPosition = new Vector3(centre.X, PadHeight * 0.5f + 0.004f, centre.Z);
        return pad;
    }

    // Where the pieces wait while unused: a hidden child of the hand, gone with the level.
    private Transform Holder
    {
        get
        {
            if (_holder != null && !_holder.IsDestroyed) return _holder;
            var holder = new SceneObject("SeatCuePieces");
            holder.SetActive(false);
            holder.transform.SetParent(transform, false);
            _holder = holder.transform;
            return _holder;
        }
    }

    private void DropPad()
    {
        if (_pad != null && !_pad.IsDestroyed) _pad.gameObject.SetActive(false);
        _pad = null;
    }

    private static float Safe(float a, float b) => MathF.Abs(b) > 1e-6f ? a / b : a;

    /// <summary>A copy of the product's look (its parts where they sit on it) in one see-through glowing material.</summary>
    private void BuildGhost(IItem item)
    {
        if (_ghost == null || _ghost.IsDestroyed) NewGhost();
        _ghost!.SetActive(false);
        _material ??= new Material("SeatCue", GhostTint.WithAlpha(GhostAlpha)) { emission = GhostGlow, gloss = 0f };
        var root = item.transform;
        Matrix4x4.Invert(root.localToWorldMatrix, out var toItem);
        ((Component)item).gameObject.GetComponentsInChildren(_renderers);
        var heldHand = item switch
        {
            ItemBehaviour i => i.HeldHand,
            InnerBoxBehaviour b => b.HeldHand,
            _ => null,
        };
        int used = 0;
        foreach (var r in _renderers)
        {
            // The product's look only: not the little hand it shows while held.
            if (!r.enabled || (heldHand != null && r.transform.IsChildOf(heldHand.transform))) continue;
            var rel = r.transform.localToWorldMatrix * toItem;
            if (!Matrix4x4.Decompose(rel, out var scale, out var rotation, out var position)) continue;
            var part = PartAt(used++, r);
            part.sharedMaterial = _material;
            part.transform.localPosition = position;
            part.transform.localRotation = rotation;
            part.transform.localScale = scale;
        }
        // Parts left over from a product with more of them wait, hidden, for the next one.
        for (int i = used; i < _parts.Count; i++)
            if (_parts[i].gameObject.activeSelf) _parts[i].gameObject.SetActive(false);
        _renderers.Clear();
        _ghostOf = item;
        _material.DOFade(PulseAlpha, PulseDuration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    private void NewGhost()
    {
        _ghost = new SceneObject("SeatCue");
        _ghost.SetActive(false);
        _ghost.transform.SetParent(Holder, false);
        _parts.Clear();
    }

    // The ghost's part number <paramref name="index"/>, made once and dressed as <paramref name="look"/>.
    private MeshRenderer PartAt(int index, MeshRenderer look)
    {
        MeshRenderer part;
        if (index < _parts.Count)
        {
            part = _parts[index];
            part.gameObject.name = look.name;
            part.sharedMesh = look.sharedMesh;
            part.color = look.drawColor.WithAlpha(1f);
            if (!part.gameObject.activeSelf) part.gameObject.SetActive(true);
            return part;
        }
        part = MeshRenderer.Create(look.name, look.sharedMesh, look.drawColor.WithAlpha(1f), _ghost!.transform);
        _parts.Add(part);
        return part;
    }

    private void DropGhost()
    {
        Tweens.Kill(this);
        if (_material != null) _material.color = GhostTint.WithAlpha(GhostAlpha);
        if (_ghost != null && !_ghost.IsDestroyed)
        {
            _ghost.SetActive(false);
            if (_holder != null && !_holder.IsDestroyed) _ghost.transform.SetParent(_holder, false);
        }
        _ghostOf = null;
        DropPad();
        _slot = null;
    }
}
