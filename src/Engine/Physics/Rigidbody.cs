using System.Numerics;
using Jitter2.Dynamics;

namespace Snugfit.Engine;

/// <summary>
/// Puts its object (and the colliders on it and below it) under the physics simulation. A dynamic
/// body falls, collides and writes its world pose to the transform after each step; a kinematic
/// body is moved by its transform (code, tweens, a moving parent) and pushes dynamic bodies aside.
/// The scene-set fields take effect at the next physics step (or the next velocity change).
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public CollisionDetectionMode collisionDetectionMode = CollisionDetectionMode.Discrete;

    internal PhysicsBody? _link;

    // The settings last pushed to the simulation body.
    private float _appliedMass = float.NaN;
    private float _appliedDrag = float.NaN;
    private float _appliedAngularDrag = float.NaN;
    private float _appliedStep = float.NaN;
    private bool _appliedGravity;
    private bool _appliedKinematic;
    private bool _settingsApplied;
    private CollisionDetectionMode _appliedMode;

    internal bool KinematicInSimulation => _appliedKinematic;

    public Vector3 velocity
    {
        get => _link != null ? _link.Body.Velocity.ToV() : Vector3.Zero;
        set
        {
            if (_link == null) return;
            ApplySettings();
            _link.Body.Velocity = value.ToJ();
            _link.KinematicTouched = true;
            if (!isKinematic) _link.Body.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => _link != null ? _link.Body.AngularVelocity.ToV() : Vector3.Zero;
        set
        {
            if (_link == null) return;
            ApplySettings();
            _link.Body.AngularVelocity = value.ToJ();
            _link.KinematicTouched = true;
            if (!isKinematic) _link.Body.SetActivationState(true);
        }
    }

    /// <summary>The body's world position as last simulated (the transform's, before the first step).</summary>
    public Vector3 position
    {
        get
        {
            if (_link == null) return transform.position;
            var rot = _link.Body.Orientation.ToQ();
            return _link.Body.Position.ToV() - Vector3.Transform(_link.Com, rot);
        }
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => _link != null ? _link.Body.Orientation.ToQ() : transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => _link != null ? _link.Body.Position.ToV() : transform.position;

    /// <summary>Moves the body to <paramref name="target"/>: a kinematic body sweeps there in the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 target) => transform.position = target;

    public void MoveRotation(Quaternion target) => transform.rotation = target;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_link == null) return;
        ApplySettings();
        if (isKinematic) return;
        var body = _link.Body;
        switch (mode)
        {
            case ForceMode.Force:
                body.AddForce(force.ToJ(), true);
                break;
            case ForceMode.Acceleration:
                body.AddForce((force * mass).ToJ(), true);
                break;
            case ForceMode.Impulse:
                body.Velocity = (body.Velocity.ToV() + force / MathF.Max(mass, 1e-6f)).ToJ();
                body.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                body.Velocity = (body.Velocity.ToV() + force).ToJ();
                body.SetActivationState(true);
                break;
        }
    }

    public bool IsSleeping() => _link == null || !_link.Body.IsActive;

    public void Sleep() => _link?.Body.SetActivationState(false);

    public void WakeUp() => _link?.Body.SetActivationState(true);

    protected internal override void OnEnable() => PhysicsSystem.For(this).AddRigidbody(this);

    protected internal override void OnDisable() => PhysicsSystem.Existing(this)?.RemoveRigidbody(this);

    internal void ResetApplied() => _settingsApplied = false;

    /// <summary>Pushes changed scene-set values to the simulation body. Cheap when nothing changed.</summary>
    internal void ApplySettings()
    {
        var link = _link;
        if (link == null) return;
        var body = link.Body;
        bool first = !_settingsApplied;
        _settingsApplied = true;

        if (first || isKinematic != _appliedKinematic)
        {
            _appliedKinematic = isKinematic;
            body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            // A body let go by its transform drops from rest, it is not thrown by its last move.
            body.Velocity = default;
            body.AngularVelocity = default;
            link.HasKinematicPose = false;
            link.KinematicTouched = true;
            link.PoseDirty = true;
            body.SetActivationState(true);
            if (!isKinematic) _appliedMass = float.NaN;
        }
        if (first || useGravity != _appliedGravity)
        {
            _appliedGravity = useGravity;
            body.AffectedByGravity = useGravity;
            body.SetActivationState(true);
        }
        if (mass != _appliedMass)
        {
            _appliedMass = mass;
            if (body.Shapes.Count > 0) body.SetMassInertia(MathF.Max(mass, 1e-6f));
        }
        float step = Time.fixedDeltaTime;
        if (drag != _appliedDrag || angularDrag != _appliedAngularDrag || step != _appliedStep)
        {
            _appliedDrag = drag;
            _appliedAngularDrag = angularDrag;
            _appliedStep = step;
            body.Damping = (StepDamping(drag, step, 0.002f), StepDamping(angularDrag, step, 0.005f));
        }
        if (first || collisionDetectionMode != _appliedMode)
        {
            _appliedMode = collisionDetectionMode;
            body.EnableCcd = collisionDetectionMode != CollisionDetectionMode.Discrete;
        }
    }

    /// <summary>Forces the mass to be pushed again (after the shapes changed).</summary>
    internal void MarkMassDirty() => _appliedMass = float.NaN;

    // Per-second drag as the fraction of velocity lost in one step; a small floor helps bodies settle.
    private static float StepDamping(float perSecond, float step, float floor)
    {
        if (!(perSecond > 0f) || !(step > 0f)) return floor;
        float lost = 1f - 1f / (1f + perSecond * step);
        return Math.Clamp(MathF.Max(lost, floor), 0f, 1f);
    }
}
