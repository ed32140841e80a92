using Zendra.Lua.Binding;

namespace Zendra.Lua;

/// <summary>Registration of a class with instances of type T.</summary>
public sealed partial class LuaClassBuilder<T> : LuaClassBuilderBase<LuaClassBuilder<T>>
{
    internal LuaClassBuilder(LuaState state, string fullName) : base(state, fullName)
    {
    }

    /// <summary>An instance field or property; read-only when set is null.</summary>
    public LuaClassBuilder<T> Property<V>(string name, Func<T, V> get, Action<T, V>? set = null)
    {
        string error = $"invalid arguments to method: {FullName}.{name}";
        Getters[name] = State.PartTypes?.Invoke(typeof(V)) == true
            ? new LuaPartGetter<T, V>(State, get, error)
            : new LuaGetter<T, V>(State, get, error);
        Declare(name, LuaMemberKind.Property, typeof(V));
        if (set is not null)
        {
            Setters[name] = LuaDelegateSlots.IsDelegate(typeof(V))
                ? new LuaDelegateSetter<T, V>(State, get, set, error)
                : new LuaSetter<T, V>(State, set, error);
        }

        return this;
    }

    private LuaClassBuilder<T> AddConstructor(LuaOverload overload)
    {
        Constructors.Add(overload);
        Declare("New", LuaMemberKind.Constructor);
        return this;
    }

    // Instance(name, f) and New(f) for 0 to 5 parameters come from the arity template (Zendra.Lua.Generators).
}
