using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Physics;

/// <summary>
/// Tells one object's handlers about a contact phase (enter, stay, exit). A handler that throws is
/// logged and the others still hear of it; an object destroyed meanwhile hears nothing.
/// </summary>
internal static class ContactHandlers
{
    public static void Tell<THandler, TArg>(
        GameObject self,
        List<THandler> scratch,
        ContactPhase phase,
        TArg arg,
        Action<THandler, TArg> enter,
        Action<THandler, TArg> stay,
        Action<THandler, TArg> exit)
        where THandler : class
    {
        if (!EngineObject.IsAlive(self))
        {
            return;
        }

        scratch.Clear();
        self.GetComponents(scratch);
        var call = phase switch
        {
            ContactPhase.Begin => enter,
            ContactPhase.Stay => stay,
            _ => exit,
        };

        // A copy: a handler may add or remove components of the object.
        foreach (var handler in scratch.ToArray())
        {
            try
            {
                call(handler, arg);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
