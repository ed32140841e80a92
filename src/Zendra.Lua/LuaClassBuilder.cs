using Zendra.Lua.Binding;

namespace Zendra.Lua;

/// <summary>Registration of a class with instances of type T.</summary>
public sealed class LuaClassBuilder<T> : LuaClassBuilderBase<LuaClassBuilder<T>>
{
    internal LuaClassBuilder(LuaState state, string fullName) : base(state, fullName)
    {
    }

    /// <summary>An instance field or property; read-only when set is null.</summary>
    public LuaClassBuilder<T> Property<V>(string name, Func<T, V> get, Action<T, V>? set = null)
    {
        string error = $"invalid arguments to method: {FullName}.{name}";
        Getters[name] = new LuaGetter<T, V>(State, get, error);
        if (set is not null)
        {
            Setters[name] = new LuaSetter<T, V>(State, set, error);
        }

        return this;
    }

    private LuaClassBuilder<T> AddConstructor(LuaOverload overload)
    {
        Constructors.Add(overload);
        return this;
    }

    public LuaClassBuilder<T> Instance<R>(string name, Func<T, R> f) => AddMethod(name, new LuaFuncOverload<T, R>(f));

    public LuaClassBuilder<T> Instance(string name, Action<T> f) => AddMethod(name, new LuaActionOverload<T>(f));

    public LuaClassBuilder<T> Instance<A1, R>(string name, Func<T, A1, R> f) => AddMethod(name, new LuaFuncOverload<T, A1, R>(f));

    public LuaClassBuilder<T> Instance<A1>(string name, Action<T, A1> f) => AddMethod(name, new LuaActionOverload<T, A1>(f));

    public LuaClassBuilder<T> Instance<A1, A2, R>(string name, Func<T, A1, A2, R> f) => AddMethod(name, new LuaFuncOverload<T, A1, A2, R>(f));

    public LuaClassBuilder<T> Instance<A1, A2>(string name, Action<T, A1, A2> f) => AddMethod(name, new LuaActionOverload<T, A1, A2>(f));

    public LuaClassBuilder<T> Instance<A1, A2, A3, R>(string name, Func<T, A1, A2, A3, R> f) => AddMethod(name, new LuaFuncOverload<T, A1, A2, A3, R>(f));

    public LuaClassBuilder<T> Instance<A1, A2, A3>(string name, Action<T, A1, A2, A3> f) => AddMethod(name, new LuaActionOverload<T, A1, A2, A3>(f));

    public LuaClassBuilder<T> Instance<A1, A2, A3, A4, R>(string name, Func<T, A1, A2, A3, A4, R> f) => AddMethod(name, new LuaFuncOverload<T, A1, A2, A3, A4, R>(f));

    public LuaClassBuilder<T> Instance<A1, A2, A3, A4>(string name, Action<T, A1, A2, A3, A4> f) => AddMethod(name, new LuaActionOverload<T, A1, A2, A3, A4>(f));

    public LuaClassBuilder<T> Instance<A1, A2, A3, A4, A5, R>(string name, Func<T, A1, A2, A3, A4, A5, R> f) => AddMethod(name, new LuaFuncOverload<T, A1, A2, A3, A4, A5, R>(f));

    public LuaClassBuilder<T> Instance<A1, A2, A3, A4, A5>(string name, Action<T, A1, A2, A3, A4, A5> f) => AddMethod(name, new LuaActionOverload<T, A1, A2, A3, A4, A5>(f));

    public LuaClassBuilder<T> New(Func<T> f) => AddConstructor(new LuaFuncOverload<T>(f));

    public LuaClassBuilder<T> New<A1>(Func<A1, T> f) => AddConstructor(new LuaFuncOverload<A1, T>(f));

    public LuaClassBuilder<T> New<A1, A2>(Func<A1, A2, T> f) => AddConstructor(new LuaFuncOverload<A1, A2, T>(f));

    public LuaClassBuilder<T> New<A1, A2, A3>(Func<A1, A2, A3, T> f) => AddConstructor(new LuaFuncOverload<A1, A2, A3, T>(f));

    public LuaClassBuilder<T> New<A1, A2, A3, A4>(Func<A1, A2, A3, A4, T> f) => AddConstructor(new LuaFuncOverload<A1, A2, A3, A4, T>(f));

    public LuaClassBuilder<T> New<A1, A2, A3, A4, A5>(Func<A1, A2, A3, A4, A5, T> f) => AddConstructor(new LuaFuncOverload<A1, A2, A3, A4, A5, T>(f));
}
