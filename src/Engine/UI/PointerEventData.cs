using System.Numerics;

namespace Snugfit.Engine.UI;

/// <summary>
/// The pointer as handlers see it. Positions are window pixels with the origin at the top-left and
/// y growing down, like <see cref="Input.mousePosition"/>. The event system keeps one instance for
/// the pointer and updates it every frame, so a handler that stores it sees the live pointer.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    private SceneObject? _pointerPress;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public PointerEventData() : base(World.CurrentOrNull?.FindSystem<EventSystem>()) { }

    public int pointerId { get; set; } = -1;
    public InputButton button { get; set; } = InputButton.Left;

    /// <summary>Current pointer position.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>What is under the pointer this frame.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>What was under the pointer when it went down.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The object under the pointer and its ancestors that were told the pointer entered.</summary>
    public List<SceneObject> hovered { get; } = new();

    /// <summary>The object the pointer is over (the deepest one told of the enter).</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that took the press (a down or click handler), while the pointer is down.</summary>
    public SceneObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (_pointerPress == value) return;
            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The press target before the current one (for counting clicks).</summary>
    public SceneObject? lastPress { get; private set; }

    /// <summary>The object hit when the pointer went down, whether or not it handles presses.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The object that receives drag events for the current press.</summary>
    public SceneObject? pointerDrag { get; set; }

    /// <summary>A release now would click (cleared when a drag takes over the press).</summary>
    public bool eligibleForClick { get; set; }

    public int clickCount { get; set; }
    public float clickTime { get; set; }

    /// <summary>Whether the drag waits for the threshold (a handler may clear it in its potential-drag call).</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool dragging { get; set; }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public SceneObject? pointerCurrentRaycastObject => pointerCurrentRaycast.gameObject;

    public override string ToString() =>
        $"pointer at {position} (press {pressPosition}, delta {delta}) over {pointerCurrentRaycast}, press {pointerPress?.name ?? "-"}, drag {pointerDrag?.name ?? "-"}{(dragging ? " dragging" : "")}";
}
