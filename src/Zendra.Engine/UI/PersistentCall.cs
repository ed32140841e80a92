using System.Reflection;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.UI;

/// <summary>
/// A call stored with a control in a template: a public, parameterless method of a component on
/// a target object, found by name when it runs (the first component that has it, or the one of
/// the named type). A call whose target or method is gone is reported and skipped.
/// </summary>
public sealed class PersistentCall(GameObject? target, string methodName, string? componentType = null)
{
    public GameObject? Target { get; } = target;

    public string MethodName { get; } = methodName ?? throw new ArgumentNullException(nameof(methodName));

    /// <summary>The component type's name (as registered or as the class is called); null for any.</summary>
    public string? ComponentType { get; } = componentType;

    public void Invoke()
    {
        if (!EngineObject.IsAlive(Target))
        {
            Log.Warning($"stored call '{MethodName}' has no target object");
            return;
        }

        foreach (var component in Target!.Components)
        {
            if (ComponentType is not null && component.GetType().Name != ComponentType)
            {
                continue;
            }

            var method = component.GetType().GetMethod(MethodName, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (method is null || method.ReturnType != typeof(void))
            {
                continue;
            }

            try
            {
                method.Invoke(component, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Log.Exception(e.InnerException);
            }

            return;
        }

        Log.Warning($"stored call '{MethodName}' found no such method on '{Target.Transform.GetPath()}'");
    }

    public PersistentCall Remap(CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        return new PersistentCall(map.Map(Target), MethodName, ComponentType);
    }
}
