/*
 * Lets a behaviour walk run LateUpdate through the IBehaviourCall interface.
 */
using Zendra.Engine.Scene;

namespace Zendra.Engine.Loop;

internal readonly struct LateUpdateCall : IBehaviourCall
{
    public void Invoke(Behaviour behaviour) => behaviour.InvokeLateUpdate();
}
