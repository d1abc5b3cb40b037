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

    /// <summary>The place showing the cue now, or null.</summary>
    public IItemSlot? CuedSlot => _ghost != null && _ghost.activeSelf ? _slot : null;

    /// <summary>The glowing floor pad of the cued seat (for tests and tools), or null.</summary>
    public MeshRenderer? Pad => _pad;

    /// <summary>The ghost object (for tests and tools), or null while nothing is held.</summary>
    public SceneObject? Ghost => _ghost;

    protected override void Awake() => _hand = GetComponent<HandBehaviour>();

    protected override void OnDestroy() => DropGhost();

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
        if (_ghost == null) BuildGhost(item!);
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
        var size = new Vector3(0.4f, PadHeight, 0.4f);
        var centre = Vector3.Zero;
        var watch = slot?.WatchVolume?.GetComponent<BoxCollider>();
        if (watch != null)
        {
            size = new Vector3(watch.size.X, PadHeight, watch.size.Z);
            centre = new Vector3(watch.center.X, 0f, watch.center.Z) + watch.transform.localPosition;
        }
        // A rim wider than the place, so it shows around the product held over it.
        size += new Vector3(PadRim * 2f, 0f, PadRim * 2f);
        _pad = MeshRenderer.Create("SeatCuePad", PrimitiveType.RoundedBox, size, Color.white, seat);
        _pad.cornerRadius = MathF.Min(size.X, size.Z) * 0.25f;
        _pad.sharedMaterial = _material;
        _pad.transform.localPosition = new Vector3(centre.X, PadHeight * 0.5f + 0.004f, centre.Z);
    }

    private void DropPad()
    {
        if (_pad != null && !_pad.IsDestroyed) Scene.Destroy(_pad.gameObject);
        _pad = null;
    }

    private static float Safe(float a, float b) => MathF.Abs(b) > 1e-6f ? a / b : a;

    /// <summary>A copy of the product's look (its parts where they sit on it) in one see-through glowing material.</summary>
    private void BuildGhost(IItem item)
    {
        _ghost = new SceneObject("SeatCue");
        _ghost.SetActive(false);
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
        foreach (var r in _renderers)
        {
            // The product's look only: not the little hand it shows while held.
            if (!r.enabled || (heldHand != null && r.transform.IsChildOf(heldHand.transform))) continue;
            var rel = r.transform.localToWorldMatrix * toItem;
            if (!Matrix4x4.Decompose(rel, out var scale, out var rotation, out var position)) continue;
            var part = MeshRenderer.Create(r.name, r.sharedMesh, r.drawColor.WithAlpha(1f) , _ghost.transform);
            part.sharedMaterial = _material;
            part.transform.localPosition = position;
            part.transform.localRotation = rotation;
            part.transform.localScale = scale;
        }
        _renderers.Clear();
        _material.DOFade(PulseAlpha, PulseDuration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    private void DropGhost()
    {
        Tweens.Kill(this);
        if (_material != null) _material.color = GhostTint.WithAlpha(GhostAlpha);
        if (_ghost != null && !_ghost.IsDestroyed) Scene.Destroy(_ghost);
        _ghost = null;
        DropPad();
        _slot = null;
    }
}
