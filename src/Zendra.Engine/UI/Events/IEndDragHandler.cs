namespace Zendra.Engine.UI.Events;

/// <summary>The drag ended with the release.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
