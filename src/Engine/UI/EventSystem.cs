using System.Numerics;

namespace Snugfit.Engine.UI;

/// <summary>
/// Routes the pointer (the mouse, button 0) to the UI at the start of every frame: the topmost
/// graphic that is a raycast target gets pointer down, up, click, enter, exit and the drag events,
/// each bubbling up the hierarchy to the nearest object that handles it. A click needs the release
/// over the object that took the press; a drag starts once the pointer has moved
/// <see cref="pixelDragThreshold"/> pixels from where it went down, and then cancels the click and
/// takes the press away from a different press target (a button inside a dragged list lets go and
/// does not click). Also offers the
/// Escape key to the registered <see cref="IEscapeHandler"/>s. Created by the first canvas.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    /// <summary>The drag threshold is 10 pixels on a 160 dpi screen, scaled with the screen's dpi.</summary>
    public const int DragThresholdAtReferenceDpi = 10;
    public const float ReferenceDpi = 160f;

    /// <summary>Two presses on the same object within this many seconds count as a double click.</summary>
    public const float DoubleClickTime = 0.3f;

    private struct EscapeEntry
    {
        public IEscapeHandler Handler;
        public int Priority;
        public long Sequence;
    }

    private readonly PointerEventData _pointer;
    private bool _hasPosition;
    private int? _pixelDragThreshold;
    private readonly List<EscapeEntry> _escapeHandlers = new();
    private EscapeEntry[] _escapeScratch = new EscapeEntry[8];
    private long _escapeSequence;

    public EventSystem()
    {
        _pointer = new PointerEventData(this);
    }

    /// <summary>The running world's event system (created on first use).</summary>
    public static EventSystem? current => World.CurrentOrNull?.GetSystem<EventSystem>();

    /// <summary>Whether the pointer was over a raycast target at the start of this frame.</summary>
    public static bool IsPointerOverUI => World.CurrentOrNull?.FindSystem<EventSystem>()?.IsPointerOverGameObject() ?? false;

    public override int Order => -100;

    /// <summary>When false the pointer and Escape are not routed.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from its press before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => _pixelDragThreshold ?? Math.Max(1, (int)MathF.Round(DragThresholdAtReferenceDpi * (Screen.dpi > 0 ? Screen.dpi : ReferenceDpi) / ReferenceDpi));
        set => _pixelDragThreshold = Math.Max(0, value);
    }

    /// <summary>Back to the dpi-derived threshold.</summary>
    public void ResetDragThreshold() => _pixelDragThreshold = null;

    /// <summary>The live pointer record.</summary>
    public PointerEventData pointerEventData => _pointer;

    public bool IsPointerOverGameObject() => _pointer.pointerCurrentRaycast.gameObject != null;

    /// <summary>The topmost raycast target at a window pixel (lays the UI out first).</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        var list = UiDrawList.Build(World);
        int hit = list.HitTest(screenPoint);
        return MakeResult(list, hit, screenPoint);
    }

    /// <summary>Every raycast target at a window pixel, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var list = UiDrawList.Build(World);
        for (int i = list.Count - 1; i >= 0; i--)
            if (list.Hits(i, screenPoint)) results.Add(MakeResult(list, i, screenPoint));
    }

    // ---- Escape ---------------------------------------------------------------------------------

    /// <summary>Registers (or moves to the top of its priority) a handler for the Escape key.</summary>
    public void AddEscapeHandler(IEscapeHandler handler, int priority = 0)
    {
        ArgumentNullException.ThrowIfNull(handler);
        RemoveEscapeHandler(handler);
        _escapeHandlers.Add(new EscapeEntry { Handler = handler, Priority = priority, Sequence = ++_escapeSequence });
    }

    public void RemoveEscapeHandler(IEscapeHandler handler)
    {
        for (int i = _escapeHandlers.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_escapeHandlers[i].Handler, handler)) _escapeHandlers.RemoveAt(i);
    }

    /// <summary>
    /// Offers Escape to the handlers, highest priority and latest first; true when one took it.
    /// Handlers that are disabled components are skipped, destroyed ones dropped.
    /// </summary>
    public bool SubmitEscape()
    {
        for (int i = _escapeHandlers.Count - 1; i >= 0; i--)
            if (_escapeHandlers[i].Handler is Component { IsDestroyed: true }) _escapeHandlers.RemoveAt(i);
        int n = _escapeHandlers.Count;
        if (n == 0) return false;
        // A handler may add or remove handlers while it runs: work on a copy.
        if (_escapeScratch.Length < n) _escapeScratch = new EscapeEntry[Math.Max(n, _escapeScratch.Length * 2)];
        _escapeHandlers.CopyTo(_escapeScratch);
        for (int i = 1; i < n; i++)
        {
            var e = _escapeScratch[i];
            int j = i - 1;
            while (j >= 0 && Before(e, _escapeScratch[j])) { _escapeScratch[j + 1] = _escapeScratch[j]; j--; }
            _escapeScratch[j + 1] = e;
        }
        bool taken = false;
        for (int i = 0; i < n && !taken; i++)
        {
            var h = _escapeScratch[i].Handler;
            if (h is Component c && !c.isActiveAndEnabled) continue;
            try { taken = h.HandleEscape(); }
            catch (Exception ex) { EngineLog.LogException(ex, h); }
        }
        Array.Clear(_escapeScratch, 0, n);
        return taken;
    }

    private static bool Before(in EscapeEntry a, in EscapeEntry b) =>
        a.Priority != b.Priority ? a.Priority > b.Priority : a.Sequence > b.Sequence;

    // ---- frame ----------------------------------------------------------------------------------

    protected internal override void EarlyUpdate()
    {
        if (!enabled) return;
        if (Input.GetKeyDown(Key.Escape)) SubmitEscape();
        ProcessPointer();
    }

    protected internal override void OnObjectDestroyed(SceneObject go)
    {
        var data = _pointer;
        if (data.pointerPress == go) data.pointerPress = null;
        if (data.rawPointerPress == go) data.rawPointerPress = null;
        if (data.pointerDrag == go) { data.pointerDrag = null; data.dragging = false; }
        if (data.pointerEnter == go) data.pointerEnter = null;
        data.hovered.Remove(go);
        if (data.pointerCurrentRaycast.gameObject == go) data.pointerCurrentRaycast = default;
        if (data.pointerPressRaycast.gameObject == go) data.pointerPressRaycast = default;
    }

    private void ProcessPointer()
    {
        var data = _pointer;
        data.Reset();
        var list = UiDrawList.Build(World);
        var pos = Input.mousePosition;
        data.delta = _hasPosition ? pos - data.position : Vector2.Zero;
        _hasPosition = true;
        data.position = pos;
        data.pointerCurrentRaycast = MakeResult(list, list.HitTest(pos), pos);
        var over = data.pointerCurrentRaycast.gameObject;

        if (Input.GetMouseButtonDown(0)) ProcessPress(data, over);
        if (Input.GetMouseButtonUp(0)) ProcessRelease(data, over);
        HandlePointerExitAndEnter(data, over);
        ProcessDrag(data);
    }

    private static RaycastResult MakeResult(UiDrawList list, int index, Vector2 pos)
    {
        if (index < 0) return new RaycastResult { screenPosition = pos, index = -1 };
        var g = list[index].Graphic;
        return new RaycastResult { gameObject = g.gameObject, graphic = g, screenPosition = pos, index = index };
    }

    private void ProcessPress(PointerEventData data, SceneObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        if (pressed != null && pressed == data.lastPress && now - data.clickTime < DoubleClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;

        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    private void ProcessRelease(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        else if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);

        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag == null || !Input.GetMouseButton(0) || !data.IsPointerMoving()) return;
        if (!data.dragging)
        {
            float threshold = pixelDragThreshold;
            if (!data.useDragThreshold || (data.position - data.pressPosition).LengthSquared() >= threshold * threshold)
            {
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
                data.dragging = true;
                // A drag is not a tap: the release will not click, even on the dragged object.
                data.eligibleForClick = false;
            }
        }
        if (!data.dragging || data.pointerDrag == null) return;
        if (data.pointerPress != data.pointerDrag)
        {
            // The drag owns the gesture now: another press target lets go.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private static void HandlePointerExitAndEnter(PointerEventData data, SceneObject? target)
    {
        if (target == null || data.pointerEnter == null)
        {
            for (int i = data.hovered.Count - 1; i >= 0; i--)
            {
                if (i >= data.hovered.Count) continue;
                ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            }
            data.hovered.Clear();
            if (target == null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (data.pointerEnter == target) return;

        var common = FindCommonRoot(data.pointerEnter, target);
        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.transform; t != null; t = t.parent)
            {
                if (common != null && common.transform == t) break;
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = target;
        for (var t = target.transform; t != null && t.gameObject != common; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }

    private static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a.transform; x != null; x = x.parent)
            for (var y = b.transform; y != null; y = y.parent)
                if (x == y) return x.gameObject;
        return null;
    }
}
