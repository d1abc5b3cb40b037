using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// The mesh renderers of one frame as the renderer draws them: what the camera cannot see left
/// out, opaque meshes front to back by object, see-through ones back to front. Front to back
/// lets the depth test spare a rasteriser the hidden pixels; keeping an object's parts in the
/// order they were built keeps coplanar parts (a print on a box) resolving the way they always
/// did. The list and its arrays are reused; building it allocates nothing once they have grown to
/// the size of the scene.
/// </summary>
public sealed class SceneDrawList
{
    private SceneDrawItem[] _opaque = new SceneDrawItem[256];
    private SceneDrawItem[] _transparent = new SceneDrawItem[64];
    private SceneDrawItem[] _unsorted = new SceneDrawItem[256];
    private long[] _keys = new long[256];
    private readonly Dictionary<Transform, int> _groupOfRoot = new(ReferenceEqualityComparer.Instance);
    private float[] _groupFar = new float[64];

    /// <summary>Alpha at or below this draws nothing.</summary>
    public const float InvisibleAlpha = 0.002f;

    /// <summary>Alpha below this is drawn see-through, blended over what is behind.</summary>
    public const float OpaqueAlpha = 0.999f;

    public int OpaqueCount { get; private set; }
    public int TransparentCount { get; private set; }

    /// <summary>Renderers left out in the last build because their bounds are outside the view.</summary>
    public int Culled { get; private set; }

    public ref readonly SceneDrawItem Opaque(int index) =>
        ref _opaque[(uint)index < (uint)OpaqueCount ? index : throw new ArgumentOutOfRangeException(nameof(index))];

    public ref readonly SceneDrawItem Transparent(int index) =>
        ref _transparent[(uint)index < (uint)TransparentCount ? index : throw new ArgumentOutOfRangeException(nameof(index))];

    /// <summary>How far, in pixels, a drawn rounded edge may stray from the true curve.</summary>
    public const float CurveTolerancePixels = 0.2f;

    /// <summary>
    /// Rebuilds the list from the registry for a camera at <paramref name="eye"/> with
    /// <paramref name="viewProjection"/> (row vectors, GL clip depth). With
    /// <paramref name="pixelsPerUnit"/> (screen pixels a world unit covers at distance 1; 0 for
    /// none), rounded boxes whose rounding is only a few pixels on screen are drawn with as few
    /// corner steps as keep the outline within <see cref="CurveTolerancePixels"/>: small rounded
    /// parts are most of a level's triangles, and every triangle costs a software rasteriser.
    /// </summary>
    public void Build(RenderRegistry registry, in Matrix4x4 viewProjection, Vector3 eye, float pixelsPerUnit = 0f)
    {
        ArgumentNullException.ThrowIfNull(registry);
        Clear();
        var list = registry._meshRenderers;
        var frustum = new ViewFrustum(viewProjection);
        int opaque = 0, transparent = 0, culled = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var color = r.drawColor;
            if (color.a <= InvisibleAlpha) continue;
            // A primitive's bounds are known without its mesh, which may never be built at full
            // detail if it only ever shows small.
            Mesh? mesh = null;
            Vector3 boundsCentre, boundsSize;
            if (r.TryGetPrimitiveBounds(out boundsSize)) boundsCentre = Vector3.Zero;
            else
            {
                mesh = r.sharedMesh;
                if (mesh.triangleCount == 0) continue;
                boundsCentre = mesh.boundsCenter;
                boundsSize = mesh.boundsSize;
            }
            var world = r.transform.localToWorldMatrix;
            var centre = Vector3.Transform(boundsCentre, world);
            float radius = boundsSize.Length() * 0.5f * MaxAxisScale(world);
            if (!frustum.MayContain(centre, radius))
            {
                culled++;
                continue;
            }
            float distance = Vector3.Distance(centre, eye);
            if (mesh == null)
            {
                mesh = pixelsPerUnit > 0f ? AtScreenDetail(r, world, distance, radius, pixelsPerUnit) : null;
                mesh ??= r.sharedMesh;
            }
            var item = new SceneDrawItem { Renderer = r, Mesh = mesh, World = world, Color = color, Order = i };
            if (color.a < OpaqueAlpha)
            {
                item.Key = distance;
                if (transparent == _transparent.Length) Array.Resize(ref _transparent, _transparent.Length * 2);
                _transparent[transparent++] = item;
                continue;
            }
            // An object sorts by the far side of its bounds: small things in front go first, a big
            // table that everything stands on goes last, under what already covers it.
            var root = r.transform.root;
            if (!_groupOfRoot.TryGetValue(root, out int group))
            {
                group = _groupOfRoot.Count;
                _groupOfRoot[root] = group;
                if (group == _groupFar.Length) Array.Resize(ref _groupFar, _groupFar.Length * 2);
                _groupFar[group] = float.MinValue;
            }
            _groupFar[group] = MathF.Max(_groupFar[group], distance + radius);
            item.Group = group;
            if (opaque == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
            _opaque[opaque++] = item;
        }
        for (int i = 0; i < opaque; i++) _opaque[i].Key = _groupFar[_opaque[i].Group];
        _groupOfRoot.Clear();
        SortByKey(_opaque, opaque, descending: false);
        SortByKey(_transparent, transparent, descending: true);
        OpaqueCount = opaque;
        TransparentCount = transparent;
        Culled = culled;
    }

    /// <summary>The primitive with fewer steps where that looks the same from here; null where it needs its full detail.</summary>
    /// <summary>
    /// The mesh the list would draw for <paramref name="r"/> seen from <paramref name="eye"/>: a
    /// primitive at the detail its size on screen asks for, anything else its own mesh.
    /// </summary>
    public static Mesh MeshSeenFrom(MeshRenderer r, Vector3 eye, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(r);
        if (!r.TryGetPrimitiveBounds(out var boundsSize) || pixelsPerUnit <= 0f) return r.sharedMesh;
        var world = r.transform.localToWorldMatrix;
        var centre = Vector3.Transform(Vector3.Zero, world);
        float radius = boundsSize.Length() * 0.5f * MaxAxisScale(world);
        return AtScreenDetail(r, world, Vector3.Distance(centre, eye), radius, pixelsPerUnit) ?? r.sharedMesh;
    }

    private static Mesh? AtScreenDetail(MeshRenderer r, in Matrix4x4 world, float distance, float bounds, float pixelsPerUnit)
    {
        // The nearest the part can come decides how large its curves look.
        float scale = MaxAxisScale(world) * pixelsPerUnit / MathF.Max(distance - bounds, 1e-3f);
        if (r.TryGetRounding(out float rounding, out int steps))
        {
            int wanted = CornerSegmentsFor(rounding * scale, steps);
            return wanted < steps ? r.RoundedAtDetail(wanted) : null;
        }
        if (r.TryGetRoundness(out float round, out int segments))
        {
            int wanted = RoundSegmentsFor(round * scale, segments);
            // A torus keeps a side at the top and bottom of its tube (sides are half the segments).
            if (r.mesh == PrimitiveType.Torus) wanted = Math.Max(16, (wanted + 7) / 8 * 8);
            return wanted < segments ? r.RoundAtDetail(wanted) : null;
        }
        return null;
    }

    /// <summary>
    /// Segments a full circle of <paramref name="radiusPixels"/> on screen needs so that no side
    /// strays more than <see cref="CurveTolerancePixels"/> from it: a multiple of four (balls and
    /// capsules build their rings from quarters), at least eight, never more than <paramref name="authored"/>.
    /// </summary>
    public static int RoundSegmentsFor(float radiusPixels, int authored)
    {
        int needed = 8;
        if (radiusPixels > CurveTolerancePixels * 2f)
        {
            float half = MathF.Acos(1f - CurveTolerancePixels / radiusPixels);
            needed = Math.Max(8, ((int)MathF.Ceiling(MathF.PI / half) + 3) / 4 * 4);
        }
        return Math.Min(needed, authored);
    }

    /// <summary>
    /// Corner steps a quarter circle of <paramref name="radiusPixels"/> on screen needs so that no
    /// chord strays more than <see cref="CurveTolerancePixels"/> from the arc; never more than
    /// <paramref name="authored"/>.
    /// </summary>
    public static int CornerSegmentsFor(float radiusPixels, int authored)
    {
        if (!(radiusPixels > CurveTolerancePixels * 2f)) return Math.Min(1, authored);
        // A chord over angle a strays r (1 - cos(a / 2)) from its arc.
        float half = MathF.Acos(1f - CurveTolerancePixels / radiusPixels);
        int needed = (int)MathF.Ceiling(MathF.PI * 0.25f / half);
        return Math.Clamp(needed, 1, Math.Max(1, authored));
    }

    /// <summary>
    /// Sorts by key with registry order breaking ties, through one primitive array of packed
    /// (key, position) pairs: keys are never negative, so their bits order like the numbers.
    /// </summary>
    private void SortByKey(SceneDrawItem[] items, int count, bool descending)
    {
        if (count < 2) return;
        if (_keys.Length < count) _keys = new long[Math.Max(count, _keys.Length * 2)];
        if (_unsorted.Length < count) _unsorted = new SceneDrawItem[Math.Max(count, _unsorted.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            uint bits = BitConverter.SingleToUInt32Bits(MathF.Max(0f, items[i].Key));
            if (descending) bits = ~bits;
            _keys[i] = ((long)bits << 32) | (uint)i;
        }
        Array.Sort(_keys, 0, count);
        Array.Copy(items, _unsorted, count);
        for (int i = 0; i < count; i++) items[i] = _unsorted[(int)(uint)_keys[i]];
        Array.Clear(_unsorted, 0, count);
    }

    /// <summary>Empties the list and lets go of the renderers it held.</summary>
    public void Clear()
    {
        Array.Clear(_opaque, 0, OpaqueCount);
        Array.Clear(_transparent, 0, TransparentCount);
        OpaqueCount = 0;
        TransparentCount = 0;
        Culled = 0;
    }

    /// <summary>The longest axis of the matrix's scale, for a bounding sphere that covers any rotation.</summary>
    private static float MaxAxisScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
