/*
 * Carries the renderer through a behaviour walk and passes it to OnDraw.
 */
using Zendra.Engine.Backends;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Loop;

internal readonly struct DrawPassCall(IRenderer renderer) : IBehaviourCall
{
    public void Invoke(Behaviour behaviour) => behaviour.InvokeOnDraw(renderer);
}
