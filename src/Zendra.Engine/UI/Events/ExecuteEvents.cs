using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.UI.Events;

/// <summary>
/// Delivers an event to the components of an object that implement its handler interface
/// (behaviours only while active and enabled), or to the nearest object up the hierarchy that
/// has such a component. A handler that throws is logged; the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls every handler on <paramref name="target"/>; true when there was at least one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!EngineObject.IsAlive(target) || !target!.ActiveInHierarchy)
        {
            return false;
        }

        // Copy first: a handler may add or remove components.
        var handlers = new List<T>(2);
        foreach (var component in target.Components)
        {
            if (component is T handler && IsLive(component))
            {
                handlers.Add(handler);
            }
        }

        foreach (var handler in handlers)
        {
            if (handler is Component { IsDestroyed: true })
            {
                continue;
            }

            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        return handlers.Count > 0;
    }

    /// <summary>Sends the event to the nearest object, from <paramref name="root"/> up, that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, Action<T> call)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null)
        {
            Execute(handler, call);
        }

        return handler;
    }

    /// <summary>The nearest object, from <paramref name="root"/> up, with a live handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root)
        where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root))
        {
            return null;
        }

        for (var node = root!.Transform; node is not null; node = node.Parent)
        {
            if (CanHandle<T>(node.GameObject))
            {
                return node.GameObject;
            }
        }

        return null;
    }

    public static bool CanHandle<T>(GameObject? target)
        where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target) || !target!.ActiveInHierarchy)
        {
            return false;
        }

        foreach (var component in target.Components)
        {
            if (component is T && IsLive(component))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsLive(Component component) =>
        !component.IsDestroyed && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled);
}
