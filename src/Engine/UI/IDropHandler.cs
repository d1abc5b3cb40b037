namespace Snugfit.Engine.UI;

/// <summary>Called when a drag ended over this object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
