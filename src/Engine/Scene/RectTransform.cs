using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Transform of a UI element: a rectangle placed by anchors inside the parent rectangle, offset by
/// <see cref="anchoredPosition"/> and sized by <see cref="sizeDelta"/>. Layout and hit tests live
/// with the UI toolkit.
/// </summary>
public partial class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; LayoutChanged(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; LayoutChanged(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; LayoutChanged(); } }
    public Vector2 anchoredPosition
    {
        get { SyncAnchoredFromTransform(); return _anchoredPosition; }
        set { _anchoredPosition = value; _anchoredPositionSet = true; LayoutChanged(); }
    }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; LayoutChanged(); } }

    /// <summary>Bumped on every layout change so cached rectangles know to refresh.</summary>
    public int LayoutVersion { get; private set; }

    private void LayoutChanged()
    {
        LayoutVersion++;
        ApplyLayoutFromFields();
    }

    internal void CopyLayoutFrom(RectTransform src)
    {
        _anchorMin = src._anchorMin;
        _anchorMax = src._anchorMax;
        _pivot = src._pivot;
        _anchoredPosition = src._anchoredPosition;
        _sizeDelta = src._sizeDelta;
        _anchoredPositionSet = true;
        LayoutChanged();
    }
}
