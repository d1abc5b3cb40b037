using System.Numerics;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>What items and packable boxes share: the loose/held physics switch and the settle pulse.</summary>
internal static class PackablePhysics
{
    public const float SettleShrink = 0.8f;
    public const float SettleShrinkDuration = 0.2f;
    public const float SettleGrowDuration = 0.1f;

    /// <summary>On: a loose body under gravity. Off: a kinematic trigger that follows its transform.</summary>
    public static void Activate(Rigidbody? body, Collider? collider, bool toggle)
    {
        if (collider != null) collider.isTrigger = !toggle;
        if (body == null) return;
        body.useGravity = toggle;
        body.isKinematic = !toggle;
    }

    /// <summary>
    /// The little squash once an item has reached its seat. The slot's parents may be scaled, so the
    /// target is chosen to give the item its starting size in the world.
    /// </summary>
    public static void SettlePulse(Transform transform, Vector3 initialScale)
    {
        transform.DOKill();
        var local = transform.localScale;
        float localLength = local.Length();
        float factor = localLength > 1e-6f ? transform.lossyScale.Length() / localLength : 1f;
        if (!(factor > 1e-6f)) factor = 1f;
        var target = initialScale / factor;
        Tweens.Sequence()
            .Append(transform.DOScale(target * SettleShrink, SettleShrinkDuration))
            .Append(transform.DOScale(target, SettleGrowDuration))
            .SetTarget(transform);
    }
}
