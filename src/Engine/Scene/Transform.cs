/*
 * Keeps an object's pose as local position, rotation and scale, and derives the world matrix and
 * rotation from them and the parent chain. Pose changes end in MarkDirty, which flags the node and
 * its descendants; the next world read calls Refresh, which rebuilds parents first. The rule
 * behind this is that the children of a dirty node are dirty too, so code that writes the local
 * fields directly must finish with MarkDirty. SetParent and AttachSilently keep both ends of a
 * parent link in step, but only SetParent reports to World.
 */
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, with the world pose derived on
/// demand and cached until something up the chain moves. +Y is up and +Z is forward.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    /// <summary>Bumped whenever this transform's world pose may have changed.</summary>
    public int Version { get; private set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalized on the way in, because CreateFromQuaternion in Refresh expects a unit
        // quaternion.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set => localRotation = Mathf.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            // The parent's inverse matrix takes the value into its space: under an unrotated root
            // at x = 10 with scale 2, world x = 14 is stored as (14 - 10) / 2 = 2.
            if (_parent == null) localPosition = value;
            else localPosition = Vector3.Transform(value, _parent.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent == null) localRotation = value;
            else localRotation = Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>World scale ignoring skew, the product of the scales up the chain.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            // A zero scale on an axis makes the matrix singular; the identity is then returned, so
            // points pass through unchanged.
            return Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Mathf.LookRotation(value); }
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        _localPosition = pos;
        _localRotation = Quaternion.Normalize(rot);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta) => position += delta;
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * Mathf.Euler(eulerDegrees);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays as it
        // was.
        if (dir.LengthSquared() > 1e-12f) rotation = Mathf.LookRotation(dir, worldUp);
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (last sibling). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        // Starting at newParent itself also catches parenting to self; a cycle would leave upward
        // walks such as root without an end.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{name}' under its own child");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            // Read before the links change, because these getters work through the old parent.
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        var oldParent = _parent;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);

        if (worldPositionStays)
        {
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            // Written to the fields directly so the subtree is marked once, below. World scale 6
            // under a parent of scale 2 becomes local 3.
            _localScale = SafeDivide(worldScale, parentScale);
            _localRotation = newParent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            _localPosition = newParent == null ? worldPos : Vector3.Transform(worldPos, newParent.worldToLocalMatrix);
        }
        MarkDirty();
        // Called last, since the world updates its root list and may run OnEnable or OnDisable,
        // which should see the finished links and pose.
        gameObject.World?.OnParentChanged(gameObject, oldParent);
    }

    /// <summary>
    /// Under a zero parent scale no local value can restore the world scale, so that axis keeps the
    /// undivided value instead of becoming infinite or NaN.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? a.X : a.X / b.X, b.Y == 0 ? a.Y : a.Y / b.Y, b.Z == 0 ? a.Z : a.Z / b.Z);

    internal void CopyPoseFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        if (this is RectTransform dst && src is RectTransform rs) dst.CopyLayoutFrom(rs);
        MarkDirty();
    }

    /// <summary>Parents without lifecycle calls (used while a copied tree is being built).</summary>
    internal void AttachSilently(Transform newParent)
    {
        // The root list is updated here because OnParentChanged is not called. There is no cycle
        // check either, so newParent must not lie below this transform.
        if (_parent == null) gameObject.World?._roots.Remove(gameObject);
        else _parent._children.Remove(this);
        _parent = newParent;
        newParent._children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// A root has no parent list, so its place comes from the world's root list; a root without a
    /// world reports 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? gameObject.World?.RootIndexOf(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.World?.SetRootIndex(gameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // Clamped after the removal, so the index is the final place: with three siblings,
        // int.MaxValue becomes 2, the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string path)
    {
        var t = this;
        // Takes the first direct child that matches each part, without backtracking: with two
        // children named Arm, Arm/Hand searches just the first.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Counts, per thread, the changes to transforms that physics watches (those carrying a collider
    /// or a rigid body, reached directly or through a parent), so the simulation can tell that none
    /// of them moved since it last looked without visiting each one. Per thread: a level built on a
    /// worker thread does not race with the main thread's count.
    /// </summary>
    internal static int WatchedChangesOnThisThread => t_watchedChanges;

    [ThreadStatic] private static int t_watchedChanges;

    // How many colliders and rigid bodies registered with physics sit on this transform.
    internal int _physicsWatchers;

    private void MarkDirty()
    {
        // Counted before the early return, so a watched transform moved twice without a read in
        // between counts twice.
        if (_physicsWatchers != 0) t_watchedChanges++;
        // An already dirty node has dirty descendants, so the walk ends here; their Version and
        // watched count are not raised again.
        if (_dirty) { Version++; return; }
        _dirty = true;
        Version++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors are rows, so the left factor applies first: scale, rotate, translate, and then
        // the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's properties refreshes it first, which is why a clean node has
            // clean ancestors.
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _dirty = false;
    }
}
