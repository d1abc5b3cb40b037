/*
 * Turns each pointer callback into a short name in a list, so tests can compare whole event
 * sequences. All handlers go through Add, which also keeps the latest event data.
 */
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Records the pointer events an object receives, in order.</summary>
public sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Tests may clear this between steps; Last keeps its value then.
    /// </summary>
    public List<string> Events { get; } = new();
    /// <summary>
    /// Null until the first event. It holds the reference and no copy, so changes made to the event
    /// object later show here too.
    /// </summary>
    public PointerEventData? Last { get; private set; }

    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end", e);

    /// <summary>Only the events of the given kinds.</summary>
    public List<string> Only(params string[] kinds) => Events.Where(kinds.Contains).ToList();

    private void Add(string kind, PointerEventData e)
    {
        Events.Add(kind);
        Last = e;
    }
}
