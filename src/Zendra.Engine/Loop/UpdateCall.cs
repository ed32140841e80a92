/*
 * Runs InvokeUpdate on behaviours World.Walk visits, after the frame's fixed steps.
 */
using Zendra.Engine.Scene;

namespace Zendra.Engine.Loop;

internal readonly struct UpdateCall : IBehaviourCall
{
    public void Invoke(Behaviour behaviour) => behaviour.InvokeUpdate();
}
