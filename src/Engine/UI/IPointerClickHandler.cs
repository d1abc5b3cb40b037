namespace Snugfit.Engine.UI;

/// <summary>Called when the pointer was pressed and released over this same object.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
