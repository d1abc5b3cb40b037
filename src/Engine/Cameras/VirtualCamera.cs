using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// One authored view for the main camera. The live view is the enabled virtual camera with the
/// highest <see cref="Priority"/> (the one enabled last among equals); the <see cref="CameraBrain"/>
/// on the main camera blends to it whenever that changes. Games switch views by enabling one
/// virtual camera and disabling the others, or by raising a priority.
/// <para>
/// The pose comes from the object's transform, unless a <see cref="Follow"/> target places it at
/// the target's position plus <see cref="FollowOffset"/> (world space) and a <see cref="LookAt"/>
/// target turns it towards the target's position plus <see cref="LookAtOffset"/>.
/// </para>
/// </summary>
public sealed class VirtualCamera : Component
{
    private static readonly List<VirtualCamera> Enabled = new(8);
    private static long _enableCounter;

    /// <summary>Higher wins among the enabled virtual cameras.</summary>
    public int Priority = 10;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>Offset of the camera from its follow target, in world space.</summary>
    public Vector3 FollowOffset;

    /// <summary>
    /// When a follow target is given, keep the camera where it stands relative to it (the offset is
    /// measured then) instead of using the authored <see cref="FollowOffset"/>.
    /// </summary>
    public bool KeepOffsetOnFollow = true;

    /// <summary>Point looked at, relative to the look-at target's position.</summary>
    public Vector3 LookAtOffset;

    [SerializeField] private Transform? _follow;
    [SerializeField] private Transform? _lookAt;

    internal long EnabledStamp;

    public Transform? Follow
    {
        get => _follow;
        set
        {
            _follow = value;
            if (value != null && KeepOffsetOnFollow) FollowOffset = transform.position - value.position;
        }
    }

    public Transform? LookAt
    {
        get => _lookAt;
        set => _lookAt = value;
    }

    /// <summary>True while this camera is enabled on an active object.</summary>
    public bool IsLive => isActiveAndEnabled;

    protected internal override void Awake()
    {
        // A follow target set in the template: keep the authored placement around it.
        if (_follow != null && KeepOffsetOnFollow) FollowOffset = transform.position - _follow.position;
    }

    protected internal override void OnEnable()
    {
        EnabledStamp = ++_enableCounter;
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    protected internal override void OnDisable() => Enabled.Remove(this);

    protected internal override void OnDestroy() => Enabled.Remove(this);

    /// <summary>The pose this camera asks for now.</summary>
    public CameraPose State
    {
        get
        {
            var t = transform;
            var follow = _follow is { IsDestroyed: false } f ? f : null;
            var lookAt = _lookAt is { IsDestroyed: false } l ? l : null;
            var position = follow != null ? follow.position + FollowOffset : t.position;
            var rotation = t.rotation;
            if (lookAt != null)
            {
                var dir = lookAt.position + LookAtOffset - position;
                if (dir.LengthSquared() > 1e-10f) rotation = Mathf.LookRotation(dir, Vector3.UnitY);
            }
            return new CameraPose(position, rotation, FieldOfView);
        }
    }

    /// <summary>The live virtual camera of the running world: highest priority, then enabled last.</summary>
    public static VirtualCamera? Live
    {
        get
        {
            var world = World.CurrentOrNull;
            VirtualCamera? best = null;
            for (int i = 0; i < Enabled.Count; i++)
            {
                var v = Enabled[i];
                if (v.IsDestroyed || v.gameObject.World != world || !v.isActiveAndEnabled) continue;
                if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.EnabledStamp > best.EnabledStamp))
                    best = v;
            }
            return best;
        }
    }
}
