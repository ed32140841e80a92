namespace Zendra.Engine.UI.Events;

/// <summary>The press that went down on the object ended (wherever the pointer is).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
