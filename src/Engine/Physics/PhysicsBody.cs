using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Snugfit.Engine;

/// <summary>
/// One simulation body and the colliders whose shapes it carries: either a <see cref="Rigidbody"/>'s
/// body (dynamic or kinematic, a compound of every collider on and below it) or the static body of
/// one collider without a rigid body. The body sits at the centre of mass; <see cref="Com"/> is where
/// that is relative to the frame transform, turned with it.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsSystem System;
    public readonly JRigidBody Body;
    public readonly Rigidbody? Owner;
    public readonly Transform Frame;
    public readonly List<Collider> Colliders = new(1);
    public readonly Action<Arbiter> OnBeginCollide;
    public readonly Action<Arbiter> OnEndCollide;

    public int Index = -1;
    public int SeenVersion = -1;
    public Vector3 Com;
    public bool ShapesDirty;
    public bool HasSolidShape;                // a shape that is not a trigger volume (set with the shapes)
    public bool PoseDirty = true;

    // Kinematic bodies: the pose they had at the previous step, to turn moves into velocities.
    public bool HasKinematicPose;
    public Vector3 KinematicPosition;
    public Quaternion KinematicRotation = Quaternion.Identity;
    public bool SnapAfterStep;
    public bool KinematicMoving;              // it was given a velocity in the last step
    // Its pose or velocity was set from outside the kinematic pass since that pass last ran
    // (a teleport by the transform sync, a velocity from code): the pass looks at it again.
    public bool KinematicTouched = true;

    // Set (and the body listed with the system) when its pose or shapes changed since the last
    // trigger pass: trigger volumes near it are queried again, the others keep what they found.
    public bool Moved;
    public int MovedStamp = -1;                // the last trigger pass that found it moved
    public bool HasLastBox;
    public JBoundingBox LastBox;

    // The pose last written to the frame transform, so a body at rest is not written again.
    public bool HasWrittenPose;
    public JVector WrittenPosition;
    public JQuaternion WrittenOrientation;

    public PhysicsBody(PhysicsSystem system, JRigidBody body, Rigidbody? owner, Transform frame)
    {
        System = system;
        Body = body;
        Owner = owner;
        Frame = frame;
        body.Tag = this;
        OnBeginCollide = BeginCollide;
        OnEndCollide = EndCollide;
        body.BeginCollide += OnBeginCollide;
        body.EndCollide += OnEndCollide;
    }

    public bool IsStatic => Owner == null;

    public bool IsDynamic => Owner != null && !Owner.KinematicInSimulation;

    // Jitter raises the event on both bodies of a pair; the first body's handler alone records it.
    private void BeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1 != Body) return;
        System.RecordContact(arbiter, begins: true);
    }

    private void EndCollide(Arbiter arbiter)
    {
        if (arbiter.Body1 != Body) return;
        System.RecordContact(arbiter, begins: false);
    }

    /// <summary>
    /// Puts the simulation body at a pose. Each of Jitter's pose setters updates the shapes' bounds
    /// and re-inserts them in the broad-phase tree, the dearest part of moving a body; setting the
    /// position in the body's data first lets one setter do that once for both.
    /// </summary>
    public void SetPose(in JVector position, in JQuaternion orientation)
    {
        long t = PhysicsStepProfile.Enabled ? global::System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (PhysicsMath.Same(Body.Orientation, orientation)) Body.Position = position;
        else
        {
            Body.Data.Position = position;
            Body.Orientation = orientation;
        }
        if (t != 0) PhysicsStepProfile.AddPoseSet(t);
    }

    /// <summary>
    /// Puts a kinematic body at a pose as <see cref="SetPose"/> does, but leaves each shape where it is
    /// in Jitter's broad-phase tree when its new box still lies inside the box its leaf was given. A
    /// shape that no longer fits keeps its leaf too, grown to hold it and marked for the next step to
    /// move (see <see cref="GrowLeafForNextStep"/>), when its body is awake; otherwise it alone is
    /// taken out and put back. The rest of what a pose
    /// set does is done here too: the boxes are brought up to date, the contact points kept between
    /// steps are dropped, and the body takes part in the next step. A kinematic body's world inertia
    /// is zero whatever its orientation, so it has nothing to bring up to date.
    /// With <paramref name="leaveToStep"/> (the sync just before a step, when nothing asks the tree
    /// anything until the step), shapes that no longer fit stay where they are too, when the body is
    /// awake in the tree: the step's own broad phase recomputes every awake shape's box and moves the
    /// shapes that left their leaves, giving them the margin and the room for their motion that it
    /// gives the bodies it moves itself (a shape put back by a pose set gets a leaf as tight as the
    /// shape, which the next move leaves again). A body not in the tree as expected takes Jitter's setters.
    /// </summary>
    public void SetKinematicPose(in JVector position, in JQuaternion orientation, float broadphaseDt, bool leaveToStep = false)
    {
        long t = PhysicsStepProfile.Enabled ? global::System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        ref var data = ref Body.Data;
        var oldPosition = data.Position;
        var oldOrientation = data.Orientation;
        data.Position = position;
        data.Orientation = orientation;
        if (InTree(leaveToStep, out bool awake))
        {
            var tree = System.JitterWorld.DynamicTree;
            var shapes = Body.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var shape = shapes[i];
                shape.UpdateWorldBoundingBox(broadphaseDt);
                if (awake || tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) continue;
                if (tree.IsActive(shape)) GrowLeafForNextStep(tree.Nodes, ((IDynamicTreeProxy)shape).NodePtr, shape.WorldBoundingBox);
                else tree.Update(shape, broadphaseDt);
            }
            Body.ClearContactCache();
            Body.SetActivationState(true);
            if (t != 0) PhysicsStepProfile.AddPoseSet(t);
            return;
        }
        // Back to where it was for Jitter's setters, which bring every shape's box up to date themselves.
        data.Position = oldPosition;
        data.Orientation = oldOrientation;
        if (t != 0) PhysicsStepProfile.AddPoseSet(t);
        SetPose(position, orientation);
    }

    /// <summary>
    /// Lets a shape that left its leaf keep it until the next step instead of being taken out of the
    /// tree and put back now: the leaf's box and those of the nodes above it are grown to hold the
    /// shape's new box, so every query until then still finds it, and the leaf is marked for the
    /// step's broad phase, which then moves it as it moves the shapes of its own bodies (with its
    /// margin and room for the motion, and a search for the pairs its new leaf overlaps). Only for
    /// shapes the step brings up to date (those of awake bodies). The tree shows its nodes read-only;
    /// the view is of its own node array, written here in place.
    /// </summary>
    private static void GrowLeafForNextStep(ReadOnlySpan<DynamicTree.Node> nodes, int leaf, in JBoundingBox box)
    {
        var grown = new TreeBox(box);
        ref var node = ref global::System.Runtime.CompilerServices.Unsafe.AsRef(in nodes[leaf]);
        TreeBox.CreateMerged(node.ExpandedBox, grown, out var merged);
        node.ExpandedBox = merged;
        node.ForceUpdate = true;
        for (int p = node.Parent; p >= 0; p = nodes[p].Parent)
        {
            ref var parent = ref global::System.Runtime.CompilerServices.Unsafe.AsRef(in nodes[p]);
            if (parent.ExpandedBox.Contains(merged)) break;
            TreeBox.CreateMerged(parent.ExpandedBox, merged, out var up);
            parent.ExpandedBox = up;
            merged = up;
        }
    }

    // Whether every shape of the body has its own leaf in the tree, and (asked for) whether every
    // one of them is among the shapes the next step's broad phase brings up to date.
    private bool InTree(bool askAwake, out bool awake)
    {
        var tree = System.JitterWorld.DynamicTree;
        var nodes = tree.Nodes;
        var shapes = Body.Shapes;
        awake = askAwake && Body.IsActive;
        if (shapes.Count == 0) return false;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            int n = ((IDynamicTreeProxy)shape).NodePtr;
            if (n < 0 || n >= nodes.Length || !ReferenceEquals(nodes[n].Proxy, shape)) return false;
            if (awake && !tree.IsActive(shape)) awake = false;
        }
        return true;
    }

    /// <summary>
    /// Gives a body new velocities as Jitter's setters do, but where the setters would take every
    /// shape out of the broad-phase tree and put it back (a body swept for continuous contacts, whose
    /// boxes stretch with its velocity), it leaves the shapes in their leaves when each new box still
    /// lies inside its leaf's, as <see cref="SetKinematicPose"/> does for poses, or when the step comes
    /// next and will move them itself (<paramref name="leaveToStep"/>, the body awake in the tree). The
    /// setters then store what is left and wake the body as they always do.
    /// </summary>
    public void SetVelocities(in JVector velocity, in JVector angularVelocity, float broadphaseDt, bool leaveToStep = false)
    {
        var body = Body;
        ref var data = ref body.Data;
        var oldVelocity = data.Velocity;
        var oldAngular = data.AngularVelocity;
        if ((!PhysicsMath.Same(velocity, oldVelocity) || !PhysicsMath.Same(angularVelocity, oldAngular)) &&
            s_needsCcdBounds != null && s_needsCcdBounds(body.World, body))
        {
            long t = PhysicsStepProfile.Enabled ? global::System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            data.Velocity = velocity;
            data.AngularVelocity = angularVelocity;
            // Whether the step will move the shapes itself is asked only of shapes that left their leaves.
            if (!ShapesFitTheirLeaves(broadphaseDt) && !(leaveToStep && InTree(true, out bool awake) && awake))
            {
                data.Velocity = oldVelocity;
                data.AngularVelocity = oldAngular;
                var shapes = body.Shapes;
                for (int i = 0; i < shapes.Count; i++) shapes[i].UpdateWorldBoundingBox(broadphaseDt);
            }
            else System.VelocitySetsInPlace++;
            if (t != 0) PhysicsStepProfile.AddPoseSet(t);
        }
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
    }

    // Whether Jitter's velocity setters update the body's place in the tree (its own test, not public).
    private static readonly Func<Jitter2.World, JRigidBody, bool>? s_needsCcdBounds = FindNeedsCcdBounds();

    private static Func<Jitter2.World, JRigidBody, bool>? FindNeedsCcdBounds()
    {
        var method = typeof(Jitter2.World).GetMethod("NeedsCcdBounds",
            global::System.Reflection.BindingFlags.Instance | global::System.Reflection.BindingFlags.NonPublic | global::System.Reflection.BindingFlags.Public,
            [typeof(JRigidBody)]);
        if (method == null || method.ReturnType != typeof(bool)) return null;
        return method.CreateDelegate<Func<Jitter2.World, JRigidBody, bool>>();
    }

    // Brings each shape's box up to date and tells whether all still lie inside their leaves' boxes.
    private bool ShapesFitTheirLeaves(float broadphaseDt)
    {
        var nodes = System.JitterWorld.DynamicTree.Nodes;
        var shapes = Body.Shapes;
        bool fits = shapes.Count > 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(broadphaseDt);
            int n = ((IDynamicTreeProxy)shape).NodePtr;
            if (n < 0 || n >= nodes.Length || !ReferenceEquals(nodes[n].Proxy, shape) || !nodes[n].ExpandedBox.Contains(shape.WorldBoundingBox)) fits = false;
        }
        return fits;
    }

    public Collider? FindCollider(ulong shapeId)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i]._shape;
            if (s != null && s.ShapeId == shapeId) return list[i];
        }
        return null;
    }
}
