using Zendra.Engine.Scene;

namespace Zendra.Engine.UI.Events;

/// <summary>What every event carries: the event system that sent it, and whether a handler used it.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;

    public bool Used { get; private set; }

    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
