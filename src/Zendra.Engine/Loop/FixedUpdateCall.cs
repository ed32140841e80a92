/*
 * Lets a behaviour walk run FixedUpdate through the IBehaviourCall interface.
 */
using Zendra.Engine.Scene;

namespace Zendra.Engine.Loop;

internal readonly struct FixedUpdateCall : IBehaviourCall
{
    public void Invoke(Behaviour behaviour) => behaviour.InvokeFixedUpdate();
}
