using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Snugfit.Engine;

public sealed partial class PhysicsSystem
{
    private enum ReportKind { TriggerEnter, TriggerExit, CollisionEnter }

    // A shape pair in contact, or recently so: a contact that drops for a step or two (a speculative
    // contact before the real one, a tiny bounce) is one touch, not a new collision each time.
    private struct Touch
    {
        public bool Active;
        public int EndedStamp;
    }

    private const int TouchGraceSteps = 5;

    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public int Stamp;
    }

    private readonly struct ContactEvent(ArbiterKey key, JRigidBody body1, JRigidBody body2, bool begins)
    {
        public readonly ArbiterKey Key = key;
        public readonly bool Begins = begins;
        public readonly JRigidBody Body1 = body1;
        public readonly JRigidBody Body2 = body2;
        public readonly Vector3 Velocity1 = body1.Velocity.ToV();
        public readonly Vector3 Velocity2 = body2.Velocity.ToV();
    }

    private readonly struct Report(ReportKind kind, Collider a, Collider b, Vector3 point = default, Vector3 normal = default, Vector3 relativeVelocity = default)
    {
        public readonly ReportKind Kind = kind;
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly Vector3 Point = point;
        public readonly Vector3 Normal = normal;            // from B towards A
        public readonly Vector3 RelativeVelocity = relativeVelocity; // B's velocity relative to A
    }

    private readonly HashSet<long> _ignoredPairs = new();
    private readonly uint[] _layerCollisions = CreateLayerMatrix();
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new(128);
    private readonly List<IDynamicTreeProxy> _proxyScratch = new(64);
    private readonly List<ContactEvent> _contactEvents = new(128);
    private readonly Dictionary<ArbiterKey, Touch> _touches = new(256);
    private readonly List<Report> _exits = new(32);
    private readonly List<Report> _enters = new(32);
    private readonly List<Report> _collisions = new(32);
    private readonly List<Component> _componentScratch = new(32);
    private readonly List<JBoundingBox> _movedBoxes = new(64);
    private readonly List<TreeBox> _movedTreeBoxes = new(64);
    private readonly List<PhysicsBody> _movedBodies = new(64);
    private readonly List<PhysicsBody> _passMovedBodies = new(64);   // the bodies the current pass found moved
    private readonly List<(ulong Order, IDynamicTreeProxy Proxy)> _orderScratch = new(16);
    private readonly List<Collider> _nearTriggers = new(32);
    private readonly List<IDynamicTreeProxy> _nearScratch = new(64);
    private int _stamp;
    private int _endedTouches;

    // Set when colliders went away or pair rules changed: every trigger is queried in the next pass.
    internal bool _triggersStale = true;

    // Set when a collider became a trigger volume or stopped being one: the next pass looks over
    // the pairs for volumes that are no longer volumes.
    internal bool _triggerFlagsChanged;

    /// <summary>Trigger volumes the last pass looked up again (the others had nothing moving near them).</summary>
    internal int TriggerQueries { get; private set; }

    private static uint[] CreateLayerMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a._id, b._id), hi = Math.Max(a._id, b._id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Whether two colliders may touch at all: not an ignored pair, layers that meet.</summary>
    internal bool PairAllowed(Collider a, Collider b)
    {
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a, b))) return false;
        return (_layerCollisions[a.gameObject.layer] & (1u << b.gameObject.layer)) != 0;
    }

    // ---- ignore lists ---------------------------------------------------------------------------

    internal void SetIgnoreCollision(Collider a, Collider b, bool ignore)
    {
        if (a == b) return;
        _triggersStale = true;
        long key = PairKey(a, b);
        if (ignore)
        {
            if (_ignoredPairs.Add(key))
            {
                (a._ignoredWith ??= new List<Collider>(IgnoredPairsPerCollider)).Add(b);
                (b._ignoredWith ??= new List<Collider>(IgnoredPairsPerCollider)).Add(a);
            }
            DropContact(a, b);
        }
        else if (_ignoredPairs.Remove(key))
        {
            a._ignoredWith?.Remove(b);
            b._ignoredWith?.Remove(a);
            // Sleeping neighbours are never tested again until something wakes them.
            Wake(a);
            Wake(b);
        }
    }

    internal bool GetIgnoreCollision(Collider a, Collider b) => a != b && _ignoredPairs.Contains(PairKey(a, b));

    internal void SetIgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        if (layer1 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layer must be 0..31");
        if (layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer2), "layer must be 0..31");
        _triggersStale = true;
        if (ignore)
        {
            _layerCollisions[layer1] &= ~(1u << layer2);
            _layerCollisions[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerCollisions[layer1] |= 1u << layer2;
            _layerCollisions[layer2] |= 1u << layer1;
        }
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].IsDynamic) _bodies[i].Body.SetActivationState(true);
    }

    internal bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and <= 31 && layer2 is >= 0 and <= 31 && (_layerCollisions[layer1] & (1u << layer2)) == 0;

    private void ClearIgnores(Collider c)
    {
        var partners = c._ignoredWith;
        if (partners == null) return;
        for (int i = 0; i < partners.Count; i++)
        {
            _ignoredPairs.Remove(PairKey(c, partners[i]));
            partners[i]._ignoredWith?.Remove(c);
        }
        partners.Clear();
    }

    private void DropContact(Collider a, Collider b)
    {
        if (a._shape == null || b._shape == null || _disposed) return;
        ulong i1 = a._shape.ShapeId, i2 = b._shape.ShapeId;
        if (i1 > i2) (i1, i2) = (i2, i1);
        if (_world.GetArbiter(i1, i2, out var arbiter)) _world.Remove(arbiter);
        if (_touches.Remove(new ArbiterKey(i1, i2), out var touch) && !touch.Active) _endedTouches--;
        Wake(a);
        Wake(b);
    }

    private static void Wake(Collider c)
    {
        if (c._body != null && c._body.IsDynamic) c._body.Body.SetActivationState(true);
    }

    // ---- contacts -------------------------------------------------------------------------------

    /// <summary>Keeps trigger volumes, ignored pairs and separated layers out of the contact solver.</summary>
    private sealed class ContactFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
            var a = sa.Collider;
            var b = sb.Collider;
            if (a._appliedTrigger || b._appliedTrigger) return false;
            return system.PairAllowed(a, b);
        }
    }

    internal void RecordContact(Arbiter arbiter, bool begins) =>
        _contactEvents.Add(new ContactEvent(arbiter.Handle.Data.Key, arbiter.Body1, arbiter.Body2, begins));

    internal void ForgetTouches(ulong shapeId)
    {
        if (_touches.Count == 0) return;
        foreach (var (key, touch) in _touches)
        {
            if (key.Key1 != shapeId && key.Key2 != shapeId) continue;
            if (!touch.Active) _endedTouches--;
            _touches.Remove(key);
        }
    }

    private void CollectCollisions()
    {
        int stamp = _stamp;
        for (int i = 0; i < _contactEvents.Count; i++)
        {
            var e = _contactEvents[i];
            ref var touch = ref CollectionsMarshal.GetValueRefOrNullRef(_touches, e.Key);
            bool known = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref touch);
            if (!e.Begins)
            {
                if (known && touch.Active)
                {
                    touch.Active = false;
                    touch.EndedStamp = stamp;
                    _endedTouches++;
                }
                continue;
            }
            if (known)
            {
                if (!touch.Active) _endedTouches--;
                touch.Active = true;
                continue;
            }
            _touches.Add(e.Key, new Touch { Active = true });
            QueueCollision(e);
        }
        _contactEvents.Clear();
        if (_endedTouches == 0) return;
        foreach (var (key, touch) in _touches)
        {
            if (touch.Active || stamp - touch.EndedStamp <= TouchGraceSteps) continue;
            _touches.Remove(key);
            _endedTouches--;
        }
    }

    private void QueueCollision(in ContactEvent begin)
    {
        if (begin.Body1.Tag is not PhysicsBody b1 || begin.Body2.Tag is not PhysicsBody b2) return;
        var c1 = b1.FindCollider(begin.Key.Key1);
        var c2 = b2.FindCollider(begin.Key.Key2);
        if (c1 == null || c2 == null || c1._appliedTrigger || c2._appliedTrigger) return;

        if (!TryGetContact(begin.Key, out var point, out var normal))
        {
            var p1 = begin.Body1.Position.ToV();
            var p2 = begin.Body2.Position.ToV();
            point = (p1 + p2) * 0.5f;
            var d = p1 - p2;
            normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
        _collisions.Add(new Report(ReportKind.CollisionEnter, c1, c2, point, normal, begin.Velocity2 - begin.Velocity1));
    }

    private bool TryGetContact(ArbiterKey key, out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        if (!_world.GetArbiter(key.Key1, key.Key2, out var arbiter)) return false;
        ref var data = ref arbiter.Handle.Data;
        uint used = data.UsageMask & ContactData.MaskContactAll;
        if (used == 0) return false;
        ref ContactData.Contact c = ref data.Contact0;
        if ((used & ContactData.MaskContact0) == 0)
        {
            if ((used & ContactData.MaskContact1) != 0) c = ref data.Contact1;
            else if ((used & ContactData.MaskContact2) != 0) c = ref data.Contact2;
            else c = ref data.Contact3;
        }
        point = arbiter.Body1.Position.ToV() + c.RelativePosition1.ToV();
        normal = c.Normal.ToV();
        return true;
    }

    // ---- triggers -------------------------------------------------------------------------------

    private void MarkMoved(PhysicsBody b)
    {
        if (b.Moved) return;
        b.Moved = true;
        _movedBodies.Add(b);
    }

    // Where the bodies that moved since the last pass are now and were then: only a trigger volume
    // that one of these boxes touches (or that moved itself) can have gained or lost an overlap.
    private void CollectMovedBoxes()
    {
        _movedBoxes.Clear();
        _passMovedBodies.Clear();
        for (int i = 0; i < _movedBodies.Count; i++)
        {
            var b = _movedBodies[i];
            b.Moved = false;
            if (b.Index < 0) continue;
            b.MovedStamp = _stamp;
            _passMovedBodies.Add(b);
            if (b.HasLastBox) _movedBoxes.Add(b.LastBox);
            b.HasLastBox = TryGetBox(b, out b.LastBox);
            if (b.HasLastBox) _movedBoxes.Add(b.LastBox);
        }
        _movedBodies.Clear();
    }

    private static bool TryGetBox(PhysicsBody b, out JBoundingBox box)
    {
        box = default;
        bool any = false;
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var shape = list[i]._shape;
            if (shape == null) continue;
            var s = shape.WorldBoundingBox;
            if (!any)
            {
                box = s;
                any = true;
                continue;
            }
            box.Min = JVector.Min(box.Min, s.Min);
            box.Max = JVector.Max(box.Max, s.Max);
        }
        return any;
    }

    private static bool IsLiveTrigger(Collider c) => c._appliedTrigger && c._shape != null && c._body != null;

    // Up to this many colliders, the volumes near a moved box are found by asking, volume by volume,
    // whether the tree would report it for a moved box (a few steps up from its leaf) instead of
    // walking the tree from the root for every moved box.
    private const int DirectTriggerSearchLimit = 256;

    // The trigger volumes the broad-phase tree reports for a moved box, in collider order; or every
    // volume after a stale pass.
    private void FindTriggersToQuery(bool stale, int stamp)
    {
        _nearTriggers.Clear();
        if (stale)
        {
            for (int i = 0; i < _colliders.Count; i++)
                if (IsLiveTrigger(_colliders[i])) _nearTriggers.Add(_colliders[i]);
            return;
        }
        if (_movedBoxes.Count == 0) return;
        if (_colliders.Count <= DirectTriggerSearchLimit && FindTriggersDirectly(stamp)) return;
        _nearTriggers.Clear();
        var tree = _world.DynamicTree;
        for (int m = 0; m < _movedBoxes.Count; m++)
        {
            _nearScratch.Clear();
            tree.Query(_nearScratch, _movedBoxes[m]);
            for (int k = 0; k < _nearScratch.Count; k++)
            {
                if (_nearScratch[k] is not IColliderShape s) continue;
                var c = s.Collider;
                if (c._queryStamp == stamp || c._index < 0 || !IsLiveTrigger(c)) continue;
                c._queryStamp = stamp;
                InsertByIndex(_nearTriggers, c);
            }
        }
        _nearScratch.Clear();
    }

    // The same volumes as the tree walk finds; false (nothing decided) where the tree is too deep to say.
    private bool FindTriggersDirectly(int stamp)
    {
        var tree = _world.DynamicTree;
        var nodes = tree.Nodes;
        int root = tree.Root;
        // All the moved boxes in one: a volume apart from it is apart from each of them, which is
        // the first thing the tree's answer for each would find.
        var moves = CollectionsMarshal.AsSpan(_movedBoxes);
        var all = moves[0];
        _movedTreeBoxes.Clear();
        for (int m = 0; m < moves.Length; m++)
        {
            all.Min = JVector.Min(all.Min, moves[m].Min);
            all.Max = JVector.Max(all.Max, moves[m].Max);
            _movedTreeBoxes.Add(new TreeBox(in moves[m]));
        }
        var treeBoxes = CollectionsMarshal.AsSpan(_movedTreeBoxes);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!IsLiveTrigger(c)) continue;
            var own = c._shape!.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in own, in all)) continue;
            for (int m = 0; m < moves.Length; m++)
            {
                if (JBoundingBox.Disjoint(in own, in moves[m])) continue;
                var found = TreeQueryFinds(nodes, root, c._shape!, in moves[m], in treeBoxes[m], out _);
                if (found == TreeAnswer.Unknown) return false;
                if (found == TreeAnswer.No) continue;
                c._queryStamp = stamp;
                _nearTriggers.Add(c);
                break;
            }
        }
        return true;
    }

    internal enum TreeAnswer { No, Yes, Unknown }

    /// <summary>
    /// Whether Jitter's box query of the broad-phase tree would report <paramref name="proxy"/>, without
    /// walking the tree from the root: the query descends into every child whose box touches the one
    /// asked about and reports a leaf whose shape's box does, so it reports the proxy when every node
    /// on the way up from its leaf (the root aside) passes that test, in the same arithmetic. The
    /// query walks right children before left ones; <paramref name="order"/> sorts the proxies it
    /// reports as it reports them. Unknown for a leaf deeper than 64.
    /// </summary>
    internal static TreeAnswer TreeQueryFinds(ReadOnlySpan<DynamicTree.Node> nodes, int root, IDynamicTreeProxy proxy,
        in JBoundingBox box, in TreeBox treeBox, out ulong order)
    {
        order = 0;
        int n = proxy.NodePtr;
        if (root < 0 || n < 0 || n >= nodes.Length || !ReferenceEquals(nodes[n].Proxy, proxy)) return TreeAnswer.No;
        if (JBoundingBox.Disjoint(proxy.WorldBoundingBox, in box)) return TreeAnswer.No;
        int depth = 0;
        ulong leftTurns = 0;   // bit d: the node d steps above the leaf is a left child
        while (n != root)
        {
            if (TreeBox.Disjoint(in nodes[n].ExpandedBox, in treeBox)) return TreeAnswer.No;
            int parent = nodes[n].Parent;
            if (parent < 0 || depth == 64) return TreeAnswer.Unknown;
            if (nodes[parent].Left == n) leftTurns |= 1UL << depth;
            depth++;
            n = parent;
        }
        // Root first, left-aligned: the first turn where two leaves part decides, right before left.
        order = depth == 0 ? 0 : leftTurns << (64 - depth);
        return TreeAnswer.Yes;
    }

    private static void InsertByIndex(List<Collider> list, Collider c)
    {
        int at = list.Count;
        while (at > 0 && list[at - 1]._index > c._index) at--;
        list.Insert(at, c);
    }

    private void DetectTriggers()
    {
        int stamp = _stamp;
        var tree = _world.DynamicTree;
        bool stale = _triggersStale;
        bool flagsChanged = _triggerFlagsChanged;
        _triggersStale = false;
        _triggerFlagsChanged = false;
        CollectMovedBoxes();
        FindTriggersToQuery(stale, stamp);
        TriggerQueries = _nearTriggers.Count;
        for (int i = 0; i < _nearTriggers.Count; i++)
        {
            var c = _nearTriggers[i];
            c._queryStamp = stamp;
            bool volumeMoved = stale || c._body!.MovedStamp == stamp;
            var box = c._shape!.WorldBoundingBox;
            _proxyScratch.Clear();
            // A volume that stayed where it was can only have gained or lost what moved: the shapes
            // of the moved bodies the tree would report for its box, in the tree's order, are all
            // the pass tests, so they are found without walking the tree.
            if (volumeMoved || !FindMovedShapesNear(c, in box)) tree.Query(_proxyScratch, in box);
            for (int k = 0; k < _proxyScratch.Count; k++)
            {
                if (_proxyScratch[k] is not IColliderShape s) continue;
                var o = s.Collider;
                var ob = o._body;
                if (o == c || o._shape == null || ob == null || ob == c._body) continue;
                // Neither side moved since the pair was last looked at: it overlaps as it did then.
                if (!volumeMoved && ob.MovedStamp != stamp) continue;
                // Two pieces of static scenery never report to each other.
                if (ob.IsStatic && c._body!.IsStatic) continue;
                if (!PairAllowed(c, o)) continue;
                long key = PairKey(c, o);
                ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key);
                bool known = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair);
                if (known && pair.Stamp == stamp) continue;
                if (!Overlaps(c, o)) continue;
                if (known)
                {
                    pair.Stamp = stamp;
                    continue;
                }
                _triggerPairs.Add(key, new TriggerPair { A = c, B = o, Stamp = stamp });
                _enters.Add(new Report(ReportKind.TriggerEnter, c, o));
            }
        }
        _proxyScratch.Clear();
        _nearTriggers.Clear();
        // A pair can only have ended where its volume was looked up again and one of its sides
        // moved, or where the volume is no longer one: the others overlap as they did. After a
        // stale pass (colliders gone, pair rules changed) every pair not found again ends.
        if (_triggerPairs.Count == 0 || (!stale && !flagsChanged && TriggerQueries == 0)) return;
        foreach (var (key, pair) in _triggerPairs)
        {
            if (pair.Stamp == stamp)
            {
                // Kept by the other side, a volume still overlapping what is now solid: it is
                // looked at again next pass, when nothing may find it.
                if (!IsLiveTrigger(pair.A)) _triggerFlagsChanged = true;
                continue;
            }
            if (!stale && IsLiveTrigger(pair.A) && !MayHaveEnded(pair, stamp)) continue;
            _exits.Add(new Report(ReportKind.TriggerExit, pair.A, pair.B));
            _triggerPairs.Remove(key);
        }
    }

    // The shapes of bodies moved in this pass (the volume's own aside) that the tree's query for
    // the volume's box would report, in the order it would report them; false where it cannot say.
    private bool FindMovedShapesNear(Collider volume, in JBoundingBox box)
    {
        var tree = _world.DynamicTree;
        var nodes = tree.Nodes;
        int root = tree.Root;
        var treeBox = new TreeBox(in box);
        _orderScratch.Clear();
        for (int i = 0; i < _passMovedBodies.Count; i++)
        {
            var b = _passMovedBodies[i];
            if (b == volume._body || b.Index < 0) continue;
            var list = b.Colliders;
            for (int k = 0; k < list.Count; k++)
            {
                var shape = list[k]._shape;
                if (shape == null) continue;
                var found = TreeQueryFinds(nodes, root, shape, in box, in treeBox, out ulong order);
                if (found == TreeAnswer.Unknown) return false;
                if (found == TreeAnswer.No) continue;
                int at = _orderScratch.Count;
                _orderScratch.Add((order, shape));
                while (at > 0 && _orderScratch[at - 1].Order > order)
                {
                    _orderScratch[at] = _orderScratch[at - 1];
                    at--;
                }
                _orderScratch[at] = (order, shape);
            }
        }
        for (int i = 0; i < _orderScratch.Count; i++) _proxyScratch.Add(_orderScratch[i].Proxy);
        _orderScratch.Clear();
        return true;
    }

    private static bool MayHaveEnded(in TriggerPair pair, int stamp)
    {
        if (pair.A._queryStamp != stamp) return false;
        var a = pair.A._body;
        var b = pair.B._body;
        return a == null || b == null || a.MovedStamp == stamp || b.MovedStamp == stamp;
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        // Boxes around the two shapes apart by more than the quick test's margin: the shapes are
        // apart by at least as much, which both tests below would find.
        var sa = a._shape!.WorldBoundingBox;
        var sb = b._shape!.WorldBoundingBox;
        if (BoxOverlap.BoundsApart(in sa, in sb)) return false;
        var ba = a._body!.Body;
        var bb = b._body!.Body;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        // Box against box (every volume and most of what it meets) is settled by separating axes
        // where the answer is clear; touching and other shapes go to Jitter's test.
        if (BoxOverlap.TryGetBox(a._shape!, in qa, in pa, out var boxA) && BoxOverlap.TryGetBox(b._shape!, in qb, in pb, out var boxB))
        {
            var answer = BoxOverlap.Test(in boxA, in boxB);
            if (answer != BoxOverlap.Answer.Unsure) return answer == BoxOverlap.Answer.Overlapping;
        }
        return Jitter2.Collision.NarrowPhase.Overlap(a._shape!, b._shape!, in qa, in qb, in pa, in pb);
    }

    // ---- delivery -------------------------------------------------------------------------------

    // Exits first, so a body moving from one volume to the next sees the old one let go first.
    private void Dispatch()
    {
        if (_exits.Count == 0 && _enters.Count == 0 && _collisions.Count == 0) return;
        for (int i = 0; i < _exits.Count; i++) DeliverPair(_exits[i]);
        _exits.Clear();
        for (int i = 0; i < _enters.Count; i++) DeliverPair(_enters[i]);
        _enters.Clear();
        for (int i = 0; i < _collisions.Count; i++)
        {
            var r = _collisions[i];
            if (r.A.IsDestroyed || r.B.IsDestroyed) continue;
            // A report is made only for a side that has a listener (a table or a box wall seldom has).
            if (HearsCollisions(r.A)) Deliver(r.A, ReportKind.CollisionEnter, r.B, _reports.Take(r.A, r.B, r.Point, r.Normal, r.RelativeVelocity));
            if (HearsCollisions(r.B)) Deliver(r.B, ReportKind.CollisionEnter, r.A, _reports.Take(r.B, r.A, r.Point, -r.Normal, -r.RelativeVelocity));
        }
        _collisions.Clear();
    }

    // Made ahead with the level's bodies (see AddBody), so the first touches in play make none.
    private readonly CollisionStock _reports = new();

    // Whether a component of the collider's object, or of its rigid body's object, takes contact reports.
    private static bool HearsCollisions(Collider c)
    {
        if (Hears(c.gameObject)) return true;
        var rb = c._body?.Owner;
        return rb != null && rb.gameObject != c.gameObject && Hears(rb.gameObject);
    }

    private static bool Hears(SceneObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i]._hooks & ComponentHooks.CollisionEnter) != 0) return true;
        return false;
    }

    private void DeliverPair(in Report r)
    {
        Deliver(r.A, r.Kind, r.B, null);
        Deliver(r.B, r.Kind, r.A, null);
    }

    // To every component of the collider's object, and of its rigid body's object when that is another one.
    private void Deliver(Collider self, ReportKind kind, Collider other, Collision? collision)
    {
        var go = self.gameObject;
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        Send(go, kind, other, collision);
        var rb = self._body?.Owner;
        if (rb != null && rb.gameObject != go && rb.gameObject.activeInHierarchy) Send(rb.gameObject, kind, other, collision);
    }

    private void Send(SceneObject go, ReportKind kind, Collider other, Collision? collision)
    {
        var scratch = _componentScratch;
        int start = scratch.Count;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++) scratch.Add(comps[i]);
        int end = scratch.Count;
        for (int i = start; i < end; i++)
        {
            var c = scratch[i];
            if (c._destroyed || c is Transform) continue;
            try
            {
                switch (kind)
                {
                    case ReportKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case ReportKind.TriggerExit: c.OnTriggerExit(other); break;
                    default: c.OnCollisionEnter(collision!); break;
                }
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, c);
            }
        }
        scratch.RemoveRange(start, end - start);
    }
}
