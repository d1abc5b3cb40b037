using System.Numerics;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// Why a closed box was refused: every place of it that is empty or has a wrong product lying in it
/// flashes a warm red pad on its seat a few times, and a wrong product lying there hops.
/// </summary>
public static class RefusalFlash
{
    public const int Flashes = 3;
    public const float FlashHalf = 0.2f;
    public const float PadAlpha = 0.9f;
    public const float PadHeight = 0.02f;
    public const float HopSpeed = 2.6f;
    public static readonly Color PadColor = new(1f, 0.18f, 0.14f);
    public static readonly Color PadGlow = new(0.75f, 0.12f, 0.08f);

    /// <summary>Pads shown by the latest refusal, while they flash (for tests and tools).</summary>
    public static readonly List<MeshRenderer> LastPads = new();

    /// <summary>Flashes the places of <paramref name="box"/> that are not packed right; returns how many.</summary>
    public static int Play(BoxBehaviour box)
    {
        if (box == null || box.IsDestroyed) return 0;
        LastPads.Clear();
        int count = 0;
        foreach (var slot in box.Slots)
        {
            if (slot is not ItemSlotBehaviour s || s.IsPacked) continue;
            LastPads.Add(Pad(s));
            count++;
            foreach (var wrong in s.BlockingItems)
            {
                var body = wrong.transform.GetComponent<Rigidbody>();
                if (body != null && !body.isKinematic) body.AddForce(Vector3.UnitY * HopSpeed, ForceMode.VelocityChange);
                else wrong.transform.DOPunchPosition(Vector3.UnitY * 0.15f, 0.5f, 4);
            }
        }
        return count;
    }

    private static MeshRenderer Pad(ItemSlotBehaviour slot)
    {
        var size = new Vector3(0.4f, PadHeight, 0.4f);
        var centre = Vector3.Zero;
        var watch = slot.WatchVolume?.GetComponent<BoxCollider>();
        if (watch != null)
        {
            size = new Vector3(watch.size.X, PadHeight, watch.size.Z);
            centre = new Vector3(watch.center.X, 0f, watch.center.Z) + watch.transform.localPosition;
        }
        var material = new Material("RefusalPad", PadColor.WithAlpha(0f)) { emission = PadGlow, gloss = 0f };
        var pad = MeshRenderer.Create("RefusalPad", PrimitiveType.RoundedBox, size, Color.white, slot.Seat);
        pad.cornerRadius = MathF.Min(size.X, size.Z) * 0.2f;
        pad.sharedMaterial = material;
        pad.transform.localPosition = new Vector3(centre.X, PadHeight * 0.5f + 0.005f, centre.Z);
        material.DOFade(PadAlpha, FlashHalf).SetEase(Ease.InOutSine).SetLoops(Flashes * 2, LoopType.Yoyo).SetTarget(pad)
            .OnComplete(() =>
            {
                LastPads.Remove(pad);
                if (!pad.IsDestroyed) Scene.Destroy(pad.gameObject);
            });
        return pad;
    }
}
