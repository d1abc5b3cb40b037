using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Snugfit.Engine;

/// <summary>
/// The rigid-body simulation of the running world, over a Jitter world. Each fixed step it pulls
/// moved transforms into the simulation (kinematic bodies as velocities, so they push), steps,
/// writes dynamic poses back to their transforms, then reports trigger and contact changes to the
/// components of the objects involved. Created on first use by colliders and rigid bodies.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem, IDisposable
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    // A kinematic body that jumps further than this in one step is teleported, not swept.
    private const float MaxKinematicSweep = 1f;
    private const float MaxKinematicTurn = 1.5f;
    private const float SleepLinearSpeed = 0.05f;
    private const float SleepAngularSpeed = 0.15f;
    private static readonly TimeSpan SleepDelay = TimeSpan.FromSeconds(0.5);

    private readonly JWorld _world;
    private readonly List<Collider> _colliders = new(64);
    private readonly List<PhysicsBody> _bodies = new(64);
    // Per body slot (as in _bodies): whether the body pass visits it. Bodies of rigid bodies are
    // visited every pass; the static body of a collider only when that collider changed.
    private byte[] _bodySync = new byte[64];
    private const byte SyncEveryPass = 1, SyncQueued = 2;
    // Rigid bodies by motion, as the last body pass found them (in body order).
    private readonly List<PhysicsBody> _kinematicBodies = new(16);
    private readonly List<PhysicsBody> _dynamicBodies = new(16);
    private readonly List<PhysicsBody> _sweptBodies = new(16);    // kinematic bodies given a velocity this step
    private readonly List<Collider> _colliderScratch = new();
    private Vector3 _gravity = DefaultGravity;
    private bool _inStep;
    private bool _disposed;

    public PhysicsSystem()
    {
        _world = new JWorld { Gravity = DefaultGravity.ToJ(), BroadPhaseFilter = new ContactFilter(this) };
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    ~PhysicsSystem() => DisposeWorld();

    /// <summary>Physics steps before other systems so their fixed work sees this step's poses.</summary>
    public override int Order => -100;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (!_disposed) _world.Gravity = value.ToJ();
        }
    }

    /// <summary>Whether ray casts report trigger volumes when the caller does not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Queries first pull in transforms moved since the last step.</summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Solver substeps per fixed step.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    public int BodyCount => _bodies.Count;

    /// <summary>Velocity sets that left the body's shapes in their broad-phase leaves.</summary>
    internal int VelocitySetsInPlace { get; set; }

    internal JWorld JitterWorld => _world;

    internal static PhysicsSystem For(Component c) =>
        (c.gameObject.World ?? throw new InvalidOperationException($"'{c.name}' is not in a running world")).GetSystem<PhysicsSystem>();

    internal static PhysicsSystem? Existing(Component c) => c.gameObject.World?.FindSystem<PhysicsSystem>();

    /// <summary>Frees the simulation; bodies and colliders left in the scene drop out of physics.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Owner != null) b.Owner._link = null;
            for (int k = 0; k < b.Colliders.Count; k++)
            {
                b.Colliders[k]._shape = null;
                b.Colliders[k]._body = null;
            }
            b.Colliders.Clear();
            b.Index = -1;
            b.Frame._physicsWatchers--;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            _colliders[i]._ownBody = null;
            if (_colliders[i]._transform is { } t) t._physicsWatchers--;
        }
        _bodies.Clear();
        _kinematicBodies.Clear();
        _dynamicBodies.Clear();
        _sweptBodies.Clear();
        _movedBodies.Clear();
        _passMovedBodies.Clear();
        DisposeWorld();
        GC.SuppressFinalize(this);
    }

    private void DisposeWorld()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    // ---- registration -------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (_disposed) return;
        c._system = this;
        c._transform = c.transform;
        if (c._index >= 0) return;
        c._index = _colliders.Count;
        _colliders.Add(c);
        c._transform._physicsWatchers++;
        c._needsResolve = true;
        // Room for the pairs a placing ignores (a product set into a box that is itself a product),
        // made with the level rather than at the first placing in play, beside those its own box
        // set up while it was made (before the collider joined).
        c._ignoredWith ??= new List<Collider>(IgnoredPairsPerCollider);
        c._ignoredWith.EnsureCapacity(c._ignoredWith.Count + IgnoredPairsPerCollider);
        _ignoredPairs.EnsureCapacity(_ignoredPairs.Count + IgnoredPairsPerCollider * 4);
        JitterBodyCapacity.ReserveMovingShapes(_world, _colliders.Count);
        // Room for every collider entering or leaving a volume in the same step.
        _enters.EnsureCapacity(_colliders.Count);
        _exits.EnsureCapacity(_colliders.Count);
    }

    private const int IgnoredPairsPerCollider = 16;

    internal void RemoveCollider(Collider c)
    {
        DetachShape(c);
        if (c._index >= 0)
        {
            int last = _colliders.Count - 1;
            var moved = _colliders[last];
            _colliders[c._index] = moved;
            moved._index = c._index;
            _colliders.RemoveAt(last);
            c._index = -1;
            if (c._transform != null) c._transform._physicsWatchers--;
        }
        c._needsResolve = true;
    }

    internal void ForgetCollider(Collider c)
    {
        RemoveCollider(c);
        if (c._ownBody != null)
        {
            RemoveBody(c._ownBody);
            c._ownBody = null;
        }
        ClearIgnores(c);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb._link != null || _disposed) return;
        var body = _world.CreateRigidBody();
        // Jitter's default sleep threshold (0.3 m/s) freezes small items while they still slide or tip.
        body.DeactivationThreshold = (SleepAngularSpeed, SleepLinearSpeed);
        body.DeactivationTime = SleepDelay;
        var link = new PhysicsBody(this, body, rb, rb.transform);
        rb._link = link;
        rb.ResetApplied();
        rb.ApplySettings();
        AddBody(link);
        // Colliders on and below the body now belong to it (unless a nearer body claims them).
        rb.gameObject.GetComponentsInChildren(_colliderScratch);
        for (int i = 0; i < _colliderScratch.Count; i++) _colliderScratch[i]._needsResolve = true;
        _colliderScratch.Clear();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var link = rb._link;
        if (link == null) return;
        for (int i = link.Colliders.Count - 1; i >= 0; i--)
        {
            var c = link.Colliders[i];
            DetachShape(c);
            c._needsResolve = true;
        }
        RemoveBody(link);
        rb._link = null;
    }

    private PhysicsBody CreateStaticBody(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var link = new PhysicsBody(this, body, null, c.transform);
        AddBody(link);
        return link;
    }

    private void AddBody(PhysicsBody b)
    {
        JitterBodyCapacity.Reserve(b.Body);
        JitterBodyCapacity.ReserveContactTables(_world, _bodies.Count + 1);
        JitterBodyCapacity.ReserveStepLists(_world, _bodies.Count + 1);
        JitterBodyCapacity.ReserveSleepAndContacts(_world, _bodies.Count + 1);
        _collisions.EnsureCapacity(_bodies.Count + 1);
        // Every body moving in one step: its box now and at the last trigger pass.
        _movedBodies.EnsureCapacity(_bodies.Count + 1);
        _passMovedBodies.EnsureCapacity(_bodies.Count + 1);
        _movedBoxes.EnsureCapacity(2 * (_bodies.Count + 1));
        _movedTreeBoxes.EnsureCapacity(2 * (_bodies.Count + 1));
        _reports.TopUp();
        b.Index = _bodies.Count;
        _bodies.Add(b);
        b.Frame._physicsWatchers++;
        if (_bodySync.Length < _bodies.Count) Array.Resize(ref _bodySync, _bodySync.Length * 2);
        _bodySync[b.Index] = (byte)(b.IsStatic ? SyncQueued : SyncEveryPass | SyncQueued);
        _bodySyncPending = true;
        MarkMoved(b);
    }

    // The body pass looks at this static body again (its collider moved, resized or changed).
    private void QueueBodySync(PhysicsBody b)
    {
        if (b.Index < 0 || b.System != this) return;
        _bodySync[b.Index] |= SyncQueued;
        _bodySyncPending = true;
    }

    private void RemoveBody(PhysicsBody b)
    {
        if (b.Index < 0) return;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[b.Index] = moved;
        _bodySync[b.Index] = _bodySync[last];
        moved.Index = b.Index;
        _bodies.RemoveAt(last);
        _bodySync[last] = 0;
        b.Index = -1;
        b.Frame._physicsWatchers--;
        _bodySyncPending = true;
        b.Body.BeginCollide -= b.OnBeginCollide;
        b.Body.EndCollide -= b.OnEndCollide;
        if (!_disposed) _world.Remove(b.Body);
    }

    private void DetachShape(Collider c)
    {
        var b = c._body;
        if (b == null) return;
        if (c._shape != null)
        {
            WakeContacts(b, c._shape);
            if (b.Index >= 0) b.Body.RemoveShape(c._shape, MassInertiaUpdateMode.Preserve);
            b.System.ForgetTouches(c._shape.ShapeId);
            c._shape = null;
        }
        b.System._triggersStale = true;
        b.Colliders.Remove(c);
        b.ShapesDirty = true;
        b.System.QueueBodySync(b);
        c._body = null;
    }

    // Bodies resting on a shape that goes away (or stops being solid) must not hang in the air asleep.
    private static void WakeContacts(PhysicsBody b, RigidBodyShape shape)
    {
        ulong id = shape.ShapeId;
        foreach (var arbiter in b.Body.Contacts)
        {
            ref var key = ref arbiter.Handle.Data.Key;
            if (key.Key1 != id && key.Key2 != id) continue;
            var other = arbiter.Body1 == b.Body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
        if (b.Body.MotionType == MotionType.Dynamic) b.Body.SetActivationState(true);
    }

    // ---- transform sync -----------------------------------------------------------------------

    internal void AutoSync()
    {
        if (!AutoSyncTransforms || _inStep || _disposed) return;
        if (!PhysicsStepProfile.Enabled)
        {
            if (!NothingToSyncForQueries()) SyncTransforms();
            return;
        }
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!NothingToSyncForQueries()) SyncTransforms();
        PhysicsStepProfile.Mark(t, PhysicsStepProfile.Part.QuerySync);
    }

    // The count of watched transform changes (on this thread) when the last sync began, or after a
    // write-back that moved only what the simulation already holds; and whether a body was queued
    // since that sync.
    private int _syncedChanges = -1;
    private bool _bodySyncPending = true;

    /// <summary>
    /// Whether a query's sync would change nothing a query can see: no collider's or body's transform
    /// moved since the last sync, no body or shape was added, removed or queued, and no collider's
    /// trigger flag or size and no rigid body's kinematic flag changed. Other rigid-body settings
    /// (mass, drag, gravity) only matter to the next step, whose own sync applies them, as before.
    /// </summary>
    private bool NothingToSyncForQueries()
    {
        if (_bodySyncPending || Transform.WatchedChangesOnThisThread != _syncedChanges) return false;
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c._needsResolve || c.isTrigger != c._appliedTrigger || c.SizeChanged()) return false;
        }
        return !KinematicFlagChanged(_kinematicBodies) && !KinematicFlagChanged(_dynamicBodies);
    }

    private static bool KinematicFlagChanged(List<PhysicsBody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i].Owner;
            if (rb != null && rb.isKinematic != rb.KinematicInSimulation) return true;
        }
        return false;
    }

    /// <summary>Pulls collider and body changes (moves, sizes, triggers, parents) into the simulation.</summary>
    public void SyncTransforms()
    {
        if (_disposed) return;
        _syncedChanges = Transform.WatchedChangesOnThisThread;
        // Most colliders are as the last pass left them; only the changed ones are looked at further.
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var t = c._transform ?? c.transform;
            if (c._needsResolve || t.Version != c._seenVersion || c.isTrigger != c._appliedTrigger || c.SizeChanged()) SyncCollider(c, t);
        }
        SyncBodies();
        _bodySyncPending = false;
    }

    // Visits rigid bodies and the static bodies their colliders queued, in body order, and lists
    // the rigid ones by motion for the rest of the step.
    private void SyncBodies()
    {
        _kinematicBodies.Clear();
        _dynamicBodies.Clear();
        var flags = _bodySync;
        for (int i = 0; i < _bodies.Count; i++)
        {
            byte f = flags[i];
            if (f == 0) continue;
            flags[i] = (byte)(f & SyncEveryPass);
            var b = _bodies[i];
            SyncBody(b);
            if (b.Owner == null) continue;
            if (b.Owner.KinematicInSimulation) _kinematicBodies.Add(b);
            else _dynamicBodies.Add(b);
        }
    }

    private void SyncCollider(Collider c, Transform t)
    {
        bool triggerChanged = c.isTrigger != c._appliedTrigger;
        bool sizeChanged = c.SizeChanged();
        var target = Resolve(c);
        if (target != c._body)
        {
            DetachShape(c);
            c._body = target;
            target.Colliders.Add(c);
            target.ShapesDirty = true;
        }
        Place(c, target);
        if (triggerChanged || sizeChanged || c._shape == null) target.ShapesDirty = true;
        QueueBodySync(target);
        c._needsResolve = false;
        c._seenVersion = t.Version;
    }

    private PhysicsBody Resolve(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb?._link != null) return rb._link;
        }
        return c._ownBody ??= CreateStaticBody(c);
    }

    // Where the collider's primitive sits in its body's frame, and at what scale.
    private static void Place(Collider c, PhysicsBody b)
    {
        var t = c.transform;
        var f = b.Frame;
        var lossy = t.lossyScale;
        var abs = PhysicsMath.Abs(lossy);
        var centerScaled = c.LocalCenter * lossy;
        Vector3 pos;
        Quaternion rot;
        if (t == f)
        {
            _ = t.localToWorldMatrix; // refresh, so later moves up the chain bump the version again
            pos = centerScaled;
            rot = Quaternion.Identity;
        }
        else
        {
            var inv = Quaternion.Inverse(f.rotation);
            rot = Quaternion.Normalize(inv * t.rotation);
            pos = Vector3.Transform(t.position - f.position, inv) + Vector3.Transform(centerScaled, rot);
        }
        rot *= c.AxisRotation;
        if (!PhysicsMath.NearlyEqual(pos, c._frameCenter, 1e-5f) || !PhysicsMath.NearlyEqual(rot, c._frameRotation) ||
            !PhysicsMath.NearlyEqual(abs, c._absScale))
        {
            c._frameCenter = pos;
            c._frameRotation = rot;
            c._absScale = abs;
            b.ShapesDirty = true;
        }
    }

    private void SyncBody(PhysicsBody b)
    {
        if (b.IsStatic && b.Colliders.Count == 0) return;
        if (b.ShapesDirty) RebuildShapes(b);
        b.Owner?.ApplySettings();
        var f = b.Frame;
        if (!b.PoseDirty && f.Version == b.SeenVersion) return;
        var rot = f.rotation;
        var pos = f.position + Vector3.Transform(b.Com, rot);
        var jPos = pos.ToJ();
        var jRot = rot.ToJ();
        if (b.Owner is { KinematicInSimulation: true }) b.SetKinematicPose(jPos, jRot, _broadphaseDt, _syncingForStep);
        else b.SetPose(jPos, jRot);
        b.KinematicTouched = true;
        if (b.IsDynamic) b.Body.SetActivationState(true);
        MarkMoved(b);
        b.SeenVersion = f.Version;
        b.PoseDirty = false;
    }

    private static void RebuildShapes(PhysicsBody b)
    {
        var list = b.Colliders;
        // The body sits at the centre of mass of its solid colliders.
        var sum = Vector3.Zero;
        float volume = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.isTrigger) continue;
            float v = c.Volume(c._absScale);
            sum += c._frameCenter * v;
            volume += v;
        }
        var com = volume > 0f ? sum / volume : list.Count > 0 ? list[0]._frameCenter : Vector3.Zero;
        if (!PhysicsMath.NearlyEqual(com, b.Com, 1e-6f))
        {
            b.Com = com;
            b.PoseDirty = true;
        }
        for (int i = 0; i < list.Count; i++) BuildShape(list[i], b);
        b.HasSolidShape = false;
        for (int i = 0; i < list.Count; i++) b.HasSolidShape |= !list[i]._appliedTrigger;
        b.ShapesDirty = false;
        b.System.MarkMoved(b);
        b.Owner?.MarkMassDirty();
        if (b.IsDynamic) b.Body.SetActivationState(true);
    }

    private static void BuildShape(Collider c, PhysicsBody b)
    {
        var offset = c._frameCenter - b.Com;
        var rot = c._frameRotation;
        bool wrap = offset.LengthSquared() > 1e-10f || !PhysicsMath.NearlyEqual(rot, Quaternion.Identity);
        bool triggerChanged = c._appliedTrigger != c.isTrigger;
        ColliderOffsetShape? retired = null;
        if (c._shape != null && (triggerChanged || wrap != (c._shape is ColliderOffsetShape)))
        {
            // Re-registering drops the shape's contacts, which a new trigger must not keep.
            WakeContacts(b, c._shape);
            b.Body.RemoveShape(c._shape, MassInertiaUpdateMode.Preserve);
            b.System.ForgetTouches(c._shape.ShapeId);
            retired = c._shape as ColliderOffsetShape;
            c._shape = null;
        }
        if (c._inner == null) c._inner = c.CreateInnerShape(c._absScale);
        else c.ResizeInnerShape(c._inner, c._absScale);
        c._appliedTrigger = c.isTrigger;
        // The pairs it had as a volume end at the next pass unless found again (its body counts as moved).
        if (triggerChanged) b.System._triggerFlagsChanged = true;
        if (wrap)
        {
            var matrix = PhysicsMath.ToJMatrix(rot);
            if (c._shape is ColliderOffsetShape offsetShape)
            {
                offsetShape.Transformation = matrix;
                offsetShape.Translation = offset.ToJ();
            }
            else
            {
                // The shape taken out above joins again as a new one (a placed product turning solid).
                c._shape = (retired?.OriginalShape == c._inner ? retired?.Renewed(offset.ToJ(), matrix) : null)
                    ?? new ColliderOffsetShape(c, c._inner, offset.ToJ(), matrix);
                b.Body.AddShape(c._shape, MassInertiaUpdateMode.Preserve);
            }
        }
        else if (c._shape == null)
        {
            c._shape = c._inner;
            b.Body.AddShape(c._inner, MassInertiaUpdateMode.Preserve);
        }
    }

    // ---- the step -----------------------------------------------------------------------------

    protected internal override void FixedStep(float dt)
    {
        if (_disposed || dt <= 0f) return;
        _stamp++;
        if (PhysicsStepProfile.Enabled)
        {
            ProfiledStep(dt);
            return;
        }
        SyncForStep();
        PrepareKinematics(dt);
        _contactEvents.Clear();
        _inStep = true;
        try { _world.Step(dt, false); }
        finally { _inStep = false; }
        _broadphaseDt = dt;
        FinishKinematics();
        WriteBack();
        DetectTriggers();
        CollectCollisions();
        Dispatch();
    }

    // The same step, each part timed.
    private void ProfiledStep(float dt)
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncForStep();
        t = PhysicsStepProfile.Mark(t, PhysicsStepProfile.Part.Sync);
        PrepareKinematics(dt);
        _contactEvents.Clear();
        t = PhysicsStepProfile.Mark(t, PhysicsStepProfile.Part.Kinematics);
        _inStep = true;
        try { _world.Step(dt, false); }
        finally { _inStep = false; }
        _broadphaseDt = dt;
        t = PhysicsStepProfile.Mark(t, PhysicsStepProfile.Part.JitterStep);
        FinishKinematics();
        t = PhysicsStepProfile.Mark(t, PhysicsStepProfile.Part.Kinematics);
        WriteBack();
        t = PhysicsStepProfile.Mark(t, PhysicsStepProfile.Part.WriteBack);
        DetectTriggers();
        t = PhysicsStepProfile.Mark(t, PhysicsStepProfile.Part.Triggers);
        CollectCollisions();
        Dispatch();
        PhysicsStepProfile.Mark(t, PhysicsStepProfile.Part.Contacts);
        PhysicsStepProfile.CountStep();
    }

    // The sync at the start of a step: between it and the step's broad phase nothing asks the tree,
    // so kinematic shapes that leave their leaves are left for the step to move.
    private bool _syncingForStep;

    private void SyncForStep()
    {
        _syncingForStep = true;
        try { SyncTransforms(); }
        finally { _syncingForStep = false; }
    }

    private void PrepareKinematics(float dt)
    {
        _sweptBodies.Clear();
        for (int i = 0; i < _kinematicBodies.Count; i++)
        {
            var b = _kinematicBodies[i];
            b.SnapAfterStep = false;
            // Held still since the last step (a lid at rest, an item parked in its slot) and not
            // touched from outside: the body is where this pass left it, with no velocity to clear.
            if (b.HasKinematicPose && !b.KinematicMoving && !b.KinematicTouched) continue;
            b.KinematicTouched = false;
            var pos = b.Body.Position.ToV();
            var rot = b.Body.Orientation.ToQ();
            if (b.HasKinematicPose && !b.KinematicMoving && pos == b.KinematicPosition && rot == b.KinematicRotation &&
                PhysicsMath.Same(b.Body.Velocity, default) && PhysicsMath.Same(b.Body.AngularVelocity, default)) continue;
            var v = Vector3.Zero;
            var w = Vector3.Zero;
            // Only solid shapes push: a body of trigger volumes alone (an item held by the hand) is
            // simply put at its pose, which the sync has done, and needs no sweep to undo.
            if (b.HasKinematicPose && b.HasSolidShape)
            {
                var d = pos - b.KinematicPosition;
                if (d.LengthSquared() < MaxKinematicSweep * MaxKinematicSweep)
                {
                    v = d / dt;
                    if (rot != b.KinematicRotation)
                    {
                        w = PhysicsMath.AngularVelocity(b.KinematicRotation, rot, dt);
                        if (w.Length() * dt > MaxKinematicTurn) w = Vector3.Zero;
                    }
                }
            }
            b.SetVelocities(v.ToJ(), w.ToJ(), _broadphaseDt, leaveToStep: true);
            b.SnapAfterStep = v != Vector3.Zero || w != Vector3.Zero;
            b.KinematicMoving = b.SnapAfterStep;
            if (b.SnapAfterStep)
            {
                MarkMoved(b);
                _sweptBodies.Add(b);
            }
            b.KinematicPosition = pos;
            b.KinematicRotation = rot;
            b.HasKinematicPose = true;
        }
    }

    // The sweep moved kinematic bodies one step past their targets; put them back exactly.
    private void FinishKinematics()
    {
        for (int i = 0; i < _sweptBodies.Count; i++)
        {
            var b = _sweptBodies[i];
            var pos = b.KinematicPosition.ToJ();
            var rot = b.KinematicRotation.ToJ();
            b.SetKinematicPose(pos, rot, _broadphaseDt);
        }
        _sweptBodies.Clear();
    }

    // The step length Jitter last updated its tree with (what its pose setters size moving boxes by).
    private float _broadphaseDt;

    private void WriteBack()
    {
        // Nothing moved since the step's sync but what this writes: when each written frame has no
        // children (whose colliders would follow it), the simulation holds all of it already.
        bool onlyKnownMoves = Transform.WatchedChangesOnThisThread == _syncedChanges;
        for (int i = 0; i < _dynamicBodies.Count; i++)
        {
            var b = _dynamicBodies[i];
            if (!b.Body.IsActive) continue;
            var jPos = b.Body.Position;
            var jRot = b.Body.Orientation;
            // Awake but still (settling before it sleeps): the transform already has this pose.
            if (b.HasWrittenPose && PhysicsMath.Same(jPos, b.WrittenPosition) && PhysicsMath.Same(jRot, b.WrittenOrientation) && b.Frame.Version == b.SeenVersion) continue;
            b.HasWrittenPose = true;
            b.WrittenPosition = jPos;
            b.WrittenOrientation = jRot;
            MarkMoved(b);
            var rot = jRot.ToQ();
            var pos = jPos.ToV() - Vector3.Transform(b.Com, rot);
            var f = b.Frame;
            if (f.parent == null) f.SetLocalPositionAndRotation(pos, rot);
            else
            {
                f.rotation = rot;
                f.position = pos;
            }
            _ = f.localToWorldMatrix;
            if (f.childCount > 0) onlyKnownMoves = false;
            int version = f.Version;
            b.SeenVersion = version;
            var list = b.Colliders;
            for (int k = 0; k < list.Count; k++)
                if (list[k].transform == f) list[k]._seenVersion = version;
        }
        if (onlyKnownMoves) _syncedChanges = Transform.WatchedChangesOnThisThread;
    }
}
