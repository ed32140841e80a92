using Zendra.Lua.Binding;

namespace Zendra.Lua;

/// <summary>
/// What one registered class shows to scripts: operations (overloads tried in the order they are
/// added; the first whose argument count and types match runs), properties, delegate types.
/// Statics are called as Class.Op(...); instance operations take self first (obj:Op(...)).
/// </summary>
public abstract partial class LuaClassBuilderBase<TBuilder>
    where TBuilder : LuaClassBuilderBase<TBuilder>
{
    private readonly Dictionary<string, List<LuaOverload>> _methods = new(StringComparer.Ordinal);
    private readonly List<(string Name, LuaMemberKind Kind)> _declared = [];
    private readonly Dictionary<string, Type> _valueTypes = new(StringComparer.Ordinal);

    private protected LuaClassBuilderBase(LuaState state, string fullName)
    {
        State = state;
        FullName = fullName;
    }

    /// <summary>Module and class joined with a dot ("Zendra.Util"), or the bare class name for the global module.</summary>
    public string FullName { get; }

    /// <summary>Every name the class shows: operations, fields and properties, delegate types.</summary>
    public IEnumerable<string> Names => _methods.Keys.Concat(Getters.Keys).Concat(StaticGetters.Keys).Concat(DelegateNames)
        .Concat(Constructors.Count > 0 ? ["New"] : []).Distinct();

    internal LuaState State { get; }

    internal Dictionary<string, LuaCallable> Getters { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, LuaCallable> Setters { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, LuaCallable> StaticGetters { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, LuaCallable> StaticSetters { get; } = new(StringComparer.Ordinal);

    internal List<LuaOverload> Constructors { get; } = [];

    internal List<string> DelegateNames { get; } = [];

    /// <summary>Operations with a hand-written overload: their wrapper passes every result through.</summary>
    internal HashSet<string> ManyResultNames { get; } = new(StringComparer.Ordinal);

    internal IEnumerable<KeyValuePair<string, LuaMethod>> BuildMethods() =>
        _methods.Select(m => KeyValuePair.Create(m.Key, new LuaMethod(State, $"invalid arguments to method: {FullName}.{m.Key}", [.. m.Value])));

    internal LuaMethod? BuildConstructor() =>
        Constructors.Count == 0 ? null : new LuaMethod(State, $"invalid arguments to ctor method: {FullName}.New", [.. Constructors]);

    /// <summary>A static field or property; read-only when set is null.</summary>
    public TBuilder StaticProperty<V>(string name, Func<V> get, Action<V>? set = null)
    {
        StaticGetters[name] = new LuaStaticGetter<V>(State, get);
        Declare(name, LuaMemberKind.StaticProperty, typeof(V));
        if (set is not null)
        {
            string error = $"invalid arguments to method: {FullName}.{name}";
            StaticSetters[name] = LuaDelegateSlots.IsDelegate(typeof(V))
                ? new LuaStaticDelegateSetter<V>(State, get, set, error)
                : new LuaStaticSetter<V>(State, set, error);
        }

        return (TBuilder)this;
    }

    /// <summary>
    /// A delegate type scripts fill with their own functions: any parameter or field of type D
    /// accepts a script function, turned into a D by factory. Scripts see the name as a
    /// constructor that takes the function.
    /// </summary>
    public TBuilder Delegate<D>(string name, Func<LuaFunction, D> factory)
        where D : Delegate
    {
        State.RegisterDelegate(factory);
        DelegateNames.Add(name);
        Declare(name, LuaMemberKind.Delegate, typeof(D));
        return (TBuilder)this;
    }

    /// <summary>An operation written against the stack; arity -1 takes any number of arguments.</summary>
    public TBuilder Raw(string name, LuaRawFunction f, int arity = -1)
    {
        ManyResultNames.Add(name);
        return AddMethod(name, new LuaRawOverload(arity, f));
    }

    // Static(name, f) for 0 to 6 parameters comes from the arity template (Zendra.Lua.Generators).

    /// <summary>What the class shows, for the reference and the surface checks.</summary>
    internal LuaClassDescription Describe(string? module, string name, Type? instanceType, bool identity)
    {
        var members = new List<LuaMemberDescription>();
        foreach (var (member, kind) in _declared)
        {
            switch (kind)
            {
                case LuaMemberKind.Method or LuaMemberKind.StaticMethod:
                    members.Add(new(member, kind, [.. _methods[member].Select(Signature)], null, false));
                    break;
                case LuaMemberKind.Constructor:
                    members.Add(new(member, kind, [.. Constructors.Select(Signature)], instanceType, false));
                    break;
                case LuaMemberKind.Delegate:
                    var invoke = _valueTypes[member].GetMethod("Invoke")!;
                    var ps = invoke.GetParameters();
                    var result = invoke.ReturnType == typeof(void) ? null : invoke.ReturnType;
                    members.Add(new(member, kind, [new([.. ps.Select(p => p.ParameterType)], result, false, [.. ps.Select(p => p.Name ?? "")])], _valueTypes[member], false));
                    break;
                default:
                    bool readOnly = !(kind == LuaMemberKind.Property ? Setters : StaticSetters).ContainsKey(member);
                    members.Add(new(member, kind, [], _valueTypes[member], readOnly));
                    break;
            }
        }

        return new LuaClassDescription(module, name, instanceType, identity, members);
    }

    private static LuaSignature Signature(LuaOverload o)
    {
        var names = o.Target?.Method.GetParameters() is { } ps && ps.Length == o.Parameters.Length
            ? ps.Select((p, i) => string.IsNullOrEmpty(p.Name) ? "a" + (i + 1) : p.Name)
            : o.Parameters.Select((_, i) => "a" + (i + 1));
        return new(o.Parameters, o.Result, o.Arity < 0 || o is LuaRawOverload, [.. names]);
    }

    private protected void Declare(string name, LuaMemberKind kind, Type? valueType = null)
    {
        if (valueType is not null)
        {
            _valueTypes[name] = valueType;
        }

        if (!_declared.Contains((name, kind)))
        {
            _declared.Add((name, kind));
        }
    }

    private protected TBuilder AddMethod(string name, LuaOverload overload, bool instance = false)
    {
        Declare(name, instance ? LuaMemberKind.Method : LuaMemberKind.StaticMethod);
        if (!_methods.TryGetValue(name, out var list))
        {
            _methods[name] = list = [];
        }

        list.Add(overload);
        return (TBuilder)this;
    }
}
