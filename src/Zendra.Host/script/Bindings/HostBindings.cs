using Zendra.Engine.Scene;
using Zendra.Host.Geometry;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Registers every host class the scripts see, once per VM, before any script runs.</summary>
public static class HostBindings
{
    /// <summary>The module of the host's own classes.</summary>
    public const string Module = "Zendra";

    /// <summary>Classes whose instances compare by identity ("__eq"): the engine's components.</summary>
    public static bool UsesIdentityEquality(Type type) => typeof(Component).IsAssignableFrom(type);

    /// <summary>A VM with the whole surface registered and nothing started, for describing it (the API reference).</summary>
    public static LuaState CreateDescribingVm(LuaRuntimeKind runtime = LuaRuntimeKind.Puc)
    {
        var state = new LuaState(new LuaOptions { Runtime = runtime, UsesIdentityEquality = UsesIdentityEquality });
        Register(state);
        return state;
    }

    /// <summary>Registers the declared classes in their order (see <see cref="LuaClassAttribute.Order"/>), then the vector operators and, on LuaJIT, the Lua form of the line list.</summary>
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.PartTypes ??= ScriptOwners.IsPart;
        RegisterClasses(state);
        VectorOperators.Install(state);
        SnakeScript.Install(state);
    }

    private static void RegisterClasses(LuaState state)
    {
        using var r = state.BeginRegistration();
        LuaDeclaredBindings.Register(r);
    }

    /// <summary>The global Debugger, between the engine's types and the host's own.</summary>
    [LuaRegistrationStep(190)]
    internal static void RegisterDebugger(LuaRegistration r) => r.RegisterDebugger();
}
