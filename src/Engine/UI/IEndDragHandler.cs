namespace Snugfit.Engine.UI;

/// <summary>Called when the pointer was released after a drag.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
