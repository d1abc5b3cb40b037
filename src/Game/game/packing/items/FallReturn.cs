using System.Numerics;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// Brings a loose item that fell off the table back to where it started, with a short flight, so
/// no drop can leave a level unfinishable. The start is taken on the item's first frame in play.
/// </summary>
internal sealed class FallReturn
{
    /// <summary>This far below the table top a loose item has fallen off.</summary>
    public const float FallenBelow = 0.75f;
    public const float ReturnDuration = 0.45f;

    private Vector3 _home;
    private Quaternion _homeRotation = Quaternion.Identity;
    private bool _known;
    // The flight's end, made once per item: a frame in play allocates nothing.
    private readonly Action _landed;
    private Rigidbody? _body;
    private Collider? _collider;

    public bool IsReturning { get; private set; }

    public FallReturn() => _landed = Landed;

    public void Remember(Transform transform)
    {
        _home = transform.position;
        _homeRotation = transform.rotation;
        _known = true;
    }

    /// <summary>Once a frame for a loose item: starts the flight home when it has fallen.</summary>
    public void Watch(Transform transform, Rigidbody? body, Collider? collider)
    {
        if (!_known || IsReturning || body == null || body.isKinematic) return;
        // Where there is no table there is nothing to fall off.
        var table = TableSurface.Current;
        if (table == null || transform.position.Y >= table.Top - FallenBelow) return;
        IsReturning = true;
        PackablePhysics.Activate(body, collider, false);
        body.velocity = Vector3.Zero;
        _body = body;
        _collider = collider;
        Tweens.Sequence()
            .Append(transform.DOMove(_home + new Vector3(0f, 0.02f, 0f), ReturnDuration).SetEase(Ease.OutCubic))
            .Join(transform.DORotateQuaternion(_homeRotation, ReturnDuration))
            .AppendCallback(_landed)
            .SetTarget(transform);
    }

    private void Landed()
    {
        IsReturning = false;
        PackablePhysics.Activate(_body, _collider, true);
    }

    /// <summary>The item was taken on its way home: the flight is over.</summary>
    public void Cancel(Transform transform)
    {
        if (!IsReturning) return;
        IsReturning = false;
        transform.DOKill();
    }
}
