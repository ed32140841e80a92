/*
 * Works out, by reflection, which of the five per-frame callbacks a type overrides and returns
 * them as BehaviourCallbacks flags. For keeps the answer per type in a concurrent dictionary, so
 * Compute's method lookups are not repeated for a type already stored.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Zendra.Engine.Backends;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Loop;

/// <summary>Finds, once per type, which per-frame callbacks a behaviour type overrides.</summary>
internal static class BehaviourCallbackTable
{
    private const BindingFlags InstanceMethods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> s_table = new();

    public static BehaviourCallbacks For(Type type) => s_table.GetOrAdd(type, Compute);

    private static BehaviourCallbacks Compute(Type type)
    {
        var result = BehaviourCallbacks.None;
        if (Overrides(type, "Update", Type.EmptyTypes))
        {
            result |= BehaviourCallbacks.Update;
        }

        if (Overrides(type, "FixedUpdate", Type.EmptyTypes))
        {
            result |= BehaviourCallbacks.FixedUpdate;
        }

        if (Overrides(type, "LateUpdate", Type.EmptyTypes))
        {
            result |= BehaviourCallbacks.LateUpdate;
        }

        if (Overrides(type, "OnDraw", [typeof(IRenderer)]))
        {
            result |= BehaviourCallbacks.Draw;
        }

        if (Overrides(type, "OnGUI", [typeof(Gui)]))
        {
            result |= BehaviourCallbacks.Gui;
        }

        return result;
    }

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        // GetMethod finds the most derived match with exactly these parameters. A declaring type
        // other than Behaviour means some subclass supplies it, and a base definition in Behaviour
        // means it is a true override. A subclass's "new void Update()" is its own base
        // definition, so it does not count.
        var method = type.GetMethod(name, InstanceMethods, null, parameters, null);
        return method is not null
            && method.DeclaringType != typeof(Behaviour)
            && method.GetBaseDefinition().DeclaringType == typeof(Behaviour);
    }
}
