using System.Numerics;

namespace Snugfit.Engine.UI;

/// <summary>
/// A screen-space overlay: the root of a tree of UI elements drawn over the 3D scene at window
/// resolution. A root canvas sizes itself to the window in canvas units (window pixels divided by
/// the <see cref="CanvasScaler"/>'s factor) and maps its y-up local space onto window pixels
/// (origin top-left, y down). Root canvases draw in <see cref="sortingOrder"/> (lower first, equal
/// orders by hierarchy); a nested canvas draws with its parent unless it sets
/// <see cref="overrideSorting"/>, which gives it its own place in that order.
/// </summary>
public sealed class Canvas : Component
{
    [SerializeField] private int _sortingOrder;
    [SerializeField] private bool _overrideSorting;

    private CanvasScaler? _scaler;

    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>A nested canvas with this set sorts on its own <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting { get => _overrideSorting; set => _overrideSorting = value; }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>No enabled canvas above this one.</summary>
    public bool isRootCanvas => FindParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p != null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>Canvas units to window pixels (from the root canvas's scaler; 1 without one).</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            var scaler = root.Scaler();
            return scaler != null && scaler.isActiveAndEnabled ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : 1f;
        }
    }

    /// <summary>The effective sorting order: this canvas's own when root or overriding, else its parent's.</summary>
    public int renderOrder
    {
        get
        {
            for (var c = this; c != null; c = c.FindParentCanvas())
                if (c._overrideSorting || c.FindParentCanvas() == null) return c._sortingOrder;
            return _sortingOrder;
        }
    }

    protected internal override void OnEnable()
    {
        var world = gameObject.World;
        if (world == null) return;
        world.GetSystem<UiCanvases>().Add(this);
        // Pointer events need a router as soon as there is something to press.
        world.GetSystem<EventSystem>();
        if (isRootCanvas) ClaimDrive(true);
    }

    protected internal override void OnDisable()
    {
        gameObject.World?.FindSystem<UiCanvases>()?.Remove(this);
        ClaimDrive(false);
    }

    internal Canvas? FindParentCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.enabled && !c.IsDestroyed) return c;
        }
        return null;
    }

    internal void ClaimDrive(bool root)
    {
        if (transform is not RectTransform rt) return;
        if (root)
        {
            rt._drivingCanvas = this;
            DriveRoot();
        }
        else if (rt._drivingCanvas == this)
        {
            rt._drivingCanvas = null;
        }
    }

    /// <summary>Sizes and places a root canvas for the current window.</summary>
    internal void DriveRoot()
    {
        if (transform is not RectTransform rt) return;
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var scaler = Scaler();
        float s = scaler != null && scaler.isActiveAndEnabled ? scaler.ComputeScaleFactor(w, h) : 1f;
        rt.SetDrivenRoot(new Vector2(w / s, h / s), new Vector3(w * 0.5f, h * 0.5f, 0f), new Vector3(s, -s, 1f));
    }

    private CanvasScaler? Scaler()
    {
        if (_scaler != null && !_scaler.IsDestroyed && _scaler.gameObject == gameObject) return _scaler;
        _scaler = gameObject.GetComponent<CanvasScaler>();
        return _scaler;
    }
}
