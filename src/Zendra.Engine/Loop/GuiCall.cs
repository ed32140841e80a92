/*
 * Carries the Gui through a behaviour walk and passes it to OnGUI.
 */
using Zendra.Engine.Scene;

namespace Zendra.Engine.Loop;

internal readonly struct GuiCall(Gui gui) : IBehaviourCall
{
    public void Invoke(Behaviour behaviour) => behaviour.InvokeOnGUI(gui);
}
