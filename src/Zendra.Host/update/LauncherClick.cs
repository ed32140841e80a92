using Zendra.Engine.Scene;
using Zendra.Engine.UI.Events;

namespace Zendra.Host.Update;

/// <summary>Forwards clicks on a launcher part that is not a button (a plain image, say) to a callback.</summary>
public sealed class LauncherClick : Behaviour, IPointerClickHandler
{
    public Action? Clicked { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Clicked?.Invoke();
}
