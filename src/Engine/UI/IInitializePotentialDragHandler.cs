namespace Snugfit.Engine.UI;

/// <summary>Called when a press landed on something that may be dragged (before the threshold).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
