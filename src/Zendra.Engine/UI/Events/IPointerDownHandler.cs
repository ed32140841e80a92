namespace Zendra.Engine.UI.Events;

/// <summary>A press started over the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
