namespace Snugfit.Engine.UI;

/// <summary>Called when the pointer went down over the object (or a child without its own handler).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
