/*
 * Turns script functions into host delegates through one factory per delegate type, and remembers
 * the function behind each delegate so that it can be looked up again later.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Zendra.Lua.Binding;

/// <summary>Delegate types that script functions may be turned into, and which function made which delegate.</summary>
internal sealed class LuaDelegates
{
    private readonly Dictionary<Type, Func<LuaFunction, Delegate>> _factories = [];
    private readonly ConditionalWeakTable<Delegate, LuaFunction> _sources = [];

    public void Register(Type type, Func<LuaFunction, Delegate> factory) => _factories[type] = factory;

    public bool IsRegistered(Type type) => _factories.ContainsKey(type);

    public Delegate Create(Type type, LuaFunction function)
    {
        if (!_factories.TryGetValue(type, out var factory))
        {
            throw new LuaException($"script functions cannot be used as {type.Name}");
        }

        var d = factory(function);
        // Keys are held weakly and compared by reference, so an entry does not keep its delegate
        // alive; a factory may return the same delegate twice, and the later function wins.
        _sources.AddOrUpdate(d, function);
        return d;
    }

    public bool TryGetSource(Delegate d, [NotNullWhen(true)] out LuaFunction? function) => _sources.TryGetValue(d, out function);
}
