using System.Buffers;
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
        var count = scratch.Count;
        if (count == 0)
        {
            return;
        }

        var call = phase switch
        {
            ContactPhase.Begin => enter,
            ContactPhase.Stay => stay,
            _ => exit,
        };

        // A copy, as a handler may add or remove components of the object (or a nested contact
        // reuse the scratch list); pooled, since stay contacts come every fixed step.
        var handlers = ArrayPool<THandler>.Shared.Rent(count);
        scratch.CopyTo(handlers);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    call(handlers[i], arg);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            ArrayPool<THandler>.Shared.Return(handlers, clearArray: true);
        }
    }
}
