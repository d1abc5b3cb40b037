using System.Numerics;

namespace Snugfit.Engine.UI;

/// <summary>
/// The UI of a world flattened for one frame: every visible graphic of every canvas, back to front,
/// with its screen transform, final colour and clip. Building it also lays the canvases out, so it
/// is what both the pointer (topmost hit = last item that takes it) and the renderer read.
/// The list and its arrays are reused from frame to frame; building allocates nothing once the
/// arrays have grown to the size of the UI.
/// </summary>
public sealed class UiDrawList
{
    private struct WalkState
    {
        public float Alpha;
        public bool BlocksRaycasts;
        public int Clip;
        public float PixelScale;
    }

    private sealed class Segment
    {
        public Canvas Canvas = null!;
        public RectTransform Root = null!;
        public Rect ParentRect;
        public WalkState State;
        public int Order;
        public UiDrawItem[] Items = new UiDrawItem[64];
        public int Count;

        public ref UiDrawItem Add()
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            return ref Items[Count++];
        }
    }

    private UiDrawItem[] _items = new UiDrawItem[256];
    private int _count;
    private UiClipRegion[] _clips = new UiClipRegion[16];
    private int _clipCount;
    private readonly List<Segment> _segments = new();
    private int _segmentCount;
    private int[] _order = new int[8];

    public int Count => _count;
    public ref readonly UiDrawItem this[int index] => ref _items[(uint)index < (uint)_count ? index : throw new ArgumentOutOfRangeException(nameof(index))];

    public int ClipCount => _clipCount;
    public ref readonly UiClipRegion GetClip(int index) => ref _clips[(uint)index < (uint)_clipCount ? index : throw new ArgumentOutOfRangeException(nameof(index))];

    /// <summary>Frame the list was last built in (Time.frameCount).</summary>
    public int BuiltFrame { get; private set; } = -1;

    /// <summary>Lays out the world's canvases and rebuilds its draw list (the same instance every time).</summary>
    public static UiDrawList Build(World world) => world.GetSystem<UiCanvases>().Rebuild();

    /// <summary>Index of the topmost item that takes the pointer at a window pixel, or -1.</summary>
    public int HitTest(Vector2 screenPoint)
    {
        for (int i = _count - 1; i >= 0; i--)
            if (Hits(i, screenPoint)) return i;
        return -1;
    }

    /// <summary>Whether item <paramref name="index"/> takes the pointer at a window pixel.</summary>
    public bool Hits(int index, Vector2 screenPoint)
    {
        ref readonly var item = ref this[index];
        if (!item.Raycastable || !item.Invertible) return false;
        var local = Vector2.Transform(screenPoint, item.ScreenToLocal);
        if (!item.Rect.Contains(local)) return false;
        if (!PassesClip(item.HitClip, screenPoint)) return false;
        return item.Graphic.IsRaycastLocationValid(local, item.Rect);
    }

    /// <summary>Whether a window pixel is inside a clip region and all regions enclosing it.</summary>
    public bool PassesClip(int clip, Vector2 screenPoint)
    {
        for (int c = clip; c >= 0; c = _clips[c].Parent)
        {
            ref readonly var region = ref _clips[c];
            if (!region.Invertible || !region.Rect.Contains(Vector2.Transform(screenPoint, region.ScreenToLocal))) return false;
        }
        return true;
    }

    internal void Rebuild(List<Canvas> canvases)
    {
        _count = 0;
        _clipCount = 0;
        _segmentCount = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled) continue;
            bool root = canvas.FindParentCanvas() == null;
            // Re-parenting can turn a root canvas into a nested one and back; the drive follows.
            canvas.ClaimDrive(root);
            if (!root || canvas.transform is not RectTransform rt) continue;
            var state = new WalkState { Alpha = 1f, BlocksRaycasts = true, Clip = -1, PixelScale = canvas.scaleFactor };
            AddSegment(canvas, rt, default, state);
        }
        // Nested canvases that sort on their own append segments while the walk goes on.
        for (int i = 0; i < _segmentCount; i++)
        {
            var seg = _segments[i];
            WalkNode(seg, seg.Root, seg.ParentRect, seg.State, true);
        }
        SortSegments();
        for (int k = 0; k < _segmentCount; k++)
        {
            var seg = _segments[_order[k]];
            if (_count + seg.Count > _items.Length)
                Array.Resize(ref _items, Math.Max(_items.Length * 2, _count + seg.Count));
            Array.Copy(seg.Items, 0, _items, _count, seg.Count);
            _count += seg.Count;
            // Drop references held by the segment so destroyed widgets are not kept alive.
            Array.Clear(seg.Items, 0, seg.Count);
        }
        BuiltFrame = World.CurrentOrNull?.Time.frameCount ?? -1;
    }

    private void AddSegment(Canvas canvas, RectTransform root, Rect parentRect, WalkState state)
    {
        if (_segmentCount == _segments.Count) _segments.Add(new Segment());
        var seg = _segments[_segmentCount++];
        seg.Canvas = canvas;
        seg.Root = root;
        seg.ParentRect = parentRect;
        seg.State = state;
        seg.Order = canvas.sortingOrder;
        seg.Count = 0;
    }

    private void WalkNode(Segment seg, RectTransform rt, Rect parentRect, WalkState state, bool segmentRoot)
    {
        var go = rt.gameObject;
        if (!go.activeInHierarchy) return;

        Graphic? graphic = null;
        CanvasGroup? group = null;
        Mask? mask = null;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.enabled) continue;
            switch (c)
            {
                case Graphic g when graphic == null: graphic = g; break;
                case CanvasGroup cg when group == null: group = cg; break;
                case Mask mk when mask == null: mask = mk; break;
                case Canvas cv when !segmentRoot && cv.overrideSorting:
                    AddSegment(cv, rt, parentRect, state);
                    return;
            }
        }

        bool driven = rt._drivingCanvas != null;
        if (!driven) rt.Relayout(parentRect);
        var r = rt.RectIn(driven ? default : parentRect);
        var m = rt.LocalToScreen();
        bool invertible = Matrix3x2.Invert(m, out var inv);

        if (group != null)
        {
            if (group.ignoreParentGroups)
            {
                state.Alpha = group.alpha;
                state.BlocksRaycasts = group.blocksRaycasts;
            }
            else
            {
                state.Alpha *= group.alpha;
                state.BlocksRaycasts &= group.blocksRaycasts;
            }
        }

        if (graphic != null)
        {
            ref var item = ref seg.Add();
            item.Graphic = graphic;
            item.LocalToScreen = m;
            item.ScreenToLocal = inv;
            item.Invertible = invertible;
            item.Rect = r;
            item.Color = graphic.color * graphic.tintColor;
            item.GroupAlpha = state.Alpha;
            item.DrawClip = graphic.maskable ? state.Clip : -1;
            item.HitClip = state.Clip;
            item.Visible = mask == null || mask.showMaskGraphic;
            item.Raycastable = graphic.raycastTarget && state.BlocksRaycasts;
            item.PixelScale = state.PixelScale;
            graphic.OnLaidOut(r, state.PixelScale);
        }

        if (mask != null)
        {
            if (_clipCount == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
            var bounds = UiMath.Bounds(m, r);
            if (state.Clip >= 0) bounds = Rect.Intersect(bounds, _clips[state.Clip].ScreenBounds);
            _clips[_clipCount] = new UiClipRegion
            {
                ScreenToLocal = inv,
                Invertible = invertible,
                Rect = r,
                Parent = state.Clip,
                ScreenBounds = bounds,
            };
            state.Clip = _clipCount++;
        }

        var kids = rt._children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is RectTransform child) WalkNode(seg, child, r, state, false);
    }

    private void SortSegments()
    {
        if (_order.Length < _segmentCount) _order = new int[Math.Max(_segmentCount, _order.Length * 2)];
        for (int i = 0; i < _segmentCount; i++)
        {
            // Insertion sort: a handful of canvases, and stable.
            int j = i;
            while (j > 0 && CompareSegments(_segments[_order[j - 1]], _segments[i]) > 0)
            {
                _order[j] = _order[j - 1];
                j--;
            }
            _order[j] = i;
        }
    }

    private static int CompareSegments(Segment a, Segment b)
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        return CompareHierarchy(a.Root, b.Root);
    }

    /// <summary>Hierarchy order: parents before children, then sibling order, roots by world order.</summary>
    internal static int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        Transform x = a, y = b;
        while (da > db) { x = x.parent!; da--; }
        while (db > da) { y = y.parent!; db--; }
        if (x == y) return Depth(a) > Depth(b) ? 1 : -1;
        while (x.parent != y.parent) { x = x.parent!; y = y.parent!; }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }
}
