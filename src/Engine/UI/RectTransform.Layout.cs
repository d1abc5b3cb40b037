using System.Numerics;
using Snugfit.Engine.UI;

namespace Snugfit.Engine;

// Rectangle layout of UI elements.
//
// Coordinates: a UI element's local space has its origin at the pivot, x to the right and y UP,
// in canvas units (the canvas scaler turns them into pixels). World space of everything under a
// canvas is window pixels with the origin at the top-left and y DOWN, the same space as
// Input.mousePosition and PointerEventData.position; the root canvas carries the flip in its scale
// (scaleFactor, -scaleFactor). So a positive anchoredPosition.y moves an element up on screen, and
// transform.position of a UI element is directly its pivot's screen point.
//
// anchoredPosition is the pivot's offset from the anchor reference point (the point between the
// anchors, weighted by the pivot). The layout writes localPosition from it whenever the fields or
// the parent's rectangle change; when code moves the transform itself (position, localPosition,
// SetParent keeping the world position), the next layout step adopts the new place and derives
// anchoredPosition from it, so both ways of moving an element agree.
public partial class RectTransform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    private bool _anchoredPositionSet;
    private Vector2 _appliedLocal;
    private Vector2 _appliedAnchorRef;
    private Transform? _appliedParent;

    /// <summary>The root canvas whose size and pose drive this transform, if any.</summary>
    internal Canvas? _drivingCanvas;

    /// <summary>The element's rectangle in its own local space (origin at the pivot, y up).</summary>
    public Rect rect
    {
        get
        {
            if (_drivingCanvas != null) { _drivingCanvas.DriveRoot(); return RectIn(default); }
            return RectIn(ParentRect());
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor (in the parent's units).</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            _anchoredPositionSet = true;
            LayoutChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor (in the parent's units).</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            _anchoredPositionSet = true;
            LayoutChanged();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (sizeDelta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        var d = _sizeDelta;
        if (axis == Axis.Horizontal) d.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = d;
    }

    /// <summary>
    /// The four corners in world space (window pixels, y down), in the order lower-left, upper-left,
    /// upper-right, lower-right of the element's own (y up) frame.
    /// </summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        ArgumentNullException.ThrowIfNull(fourCorners);
        if (fourCorners.Length < 4) throw new ArgumentException("four corners are needed", nameof(fourCorners));
        var r = EnsureLayoutChain();
        var m = localToWorldMatrix;
        fourCorners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        fourCorners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        fourCorners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        fourCorners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Screen-space bounding box of the element (window pixels, origin top-left).</summary>
    public Rect GetScreenBounds()
    {
        var r = EnsureLayoutChain();
        return UiMath.Bounds(LocalToScreen(), r);
    }

    /// <summary>Whether a window pixel lies inside the element's rectangle (rotation and scale included).</summary>
    public bool RectangleContainsScreenPoint(Vector2 screenPoint)
    {
        var r = EnsureLayoutChain();
        return Matrix3x2.Invert(LocalToScreen(), out var inv) && r.Contains(Vector2.Transform(screenPoint, inv));
    }

    /// <summary>Converts a window pixel to this element's local space (y up, origin at the pivot).</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        EnsureLayoutChain();
        if (!Matrix3x2.Invert(LocalToScreen(), out var inv)) { localPoint = default; return false; }
        localPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>Local (y up) to window pixels (y down), from the transform chain.</summary>
    internal Matrix3x2 LocalToScreen()
    {
        var m = localToWorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    internal Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    internal Vector2 SizeIn(in Rect parentRect) => parentRect.size * (_anchorMax - _anchorMin) + _sizeDelta;

    internal Rect RectIn(in Rect parentRect)
    {
        var size = SizeIn(parentRect);
        return new Rect(-_pivot * size, size);
    }

    internal Vector2 AnchorReference(in Rect parentRect)
    {
        var aMin = parentRect.min + parentRect.size * _anchorMin;
        var aMax = parentRect.min + parentRect.size * _anchorMax;
        return aMin + (aMax - aMin) * _pivot;
    }

    /// <summary>Lays out the chain from the root down to this element; returns this element's rect.</summary>
    internal Rect EnsureLayoutChain()
    {
        var parentRect = parent is RectTransform p ? p.EnsureLayoutChain() : default;
        if (_drivingCanvas != null) { _drivingCanvas.DriveRoot(); return RectIn(default); }
        Relayout(parentRect);
        return RectIn(parentRect);
    }

    /// <summary>Places the pivot from the anchors in <paramref name="parentRect"/> and anchoredPosition.</summary>
    internal void Relayout(in Rect parentRect)
    {
        if (_drivingCanvas != null) return;
        var lp = localPosition;
        var p = parent;
        if (!_anchoredPositionSet && (lp.X != _appliedLocal.X || lp.Y != _appliedLocal.Y))
        {
            // Moved through the transform since the last layout: adopt the new place.
            var reference = ReferenceEquals(p, _appliedParent) ? _appliedAnchorRef : AnchorReference(parentRect);
            _anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
        }
        _anchoredPositionSet = false;
        var anchorRef = AnchorReference(parentRect);
        var target = anchorRef + _anchoredPosition;
        if (target.X != lp.X || target.Y != lp.Y) localPosition = new Vector3(target, lp.Z);
        _appliedLocal = target;
        _appliedAnchorRef = anchorRef;
        _appliedParent = p;
    }

    private void ApplyLayoutFromFields()
    {
        if (_drivingCanvas != null) return;
        Relayout(ParentRect());
    }

    private void SyncAnchoredFromTransform()
    {
        if (_drivingCanvas != null || _anchoredPositionSet) return;
        var lp = localPosition;
        if (lp.X == _appliedLocal.X && lp.Y == _appliedLocal.Y) return;
        var p = parent;
        var reference = ReferenceEquals(p, _appliedParent) ? _appliedAnchorRef : AnchorReference(ParentRect());
        _anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
        _appliedLocal = new Vector2(lp.X, lp.Y);
        _appliedAnchorRef = reference;
        _appliedParent = p;
    }

    /// <summary>Root canvas drive: size in canvas units, pivot at the centre, placed and scaled to the window.</summary>
    internal void SetDrivenRoot(Vector2 size, Vector3 position, Vector3 scale)
    {
        bool changed = false;
        if (_anchorMin != Vector2.Zero || _anchorMax != Vector2.Zero) { _anchorMin = Vector2.Zero; _anchorMax = Vector2.Zero; changed = true; }
        var half = new Vector2(0.5f, 0.5f);
        if (_pivot != half) { _pivot = half; changed = true; }
        if (_sizeDelta != size) { _sizeDelta = size; changed = true; }
        if (_anchoredPosition != Vector2.Zero) { _anchoredPosition = Vector2.Zero; changed = true; }
        if (changed) LayoutVersion++;
        if (localPosition != position) localPosition = position;
        if (localScale != scale) localScale = scale;
        if (localRotation != Quaternion.Identity) localRotation = Quaternion.Identity;
    }
}
