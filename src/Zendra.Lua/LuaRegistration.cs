/*
 * Turns host class definitions into Lua classes and publishes them in the state. Class and
 * StaticClass run the caller's define callback on a builder; Commit then packs the builder's
 * callables into a Lua table, passes it to the "class" helper and stores the resulting class in
 * its module table. Class also records the type's registry slot in the state's ClassInfos, and
 * Dispose ends the batch by having LinkBases join the recorded types to their bases. Names from a
 * base class are therefore linked in only at Dispose, whatever the order of registration.
 */
using System.Diagnostics;
using System.Globalization;
using Zendra.Lua.Binding;
using Zendra.Lua.Native;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua;

/// <summary>
/// A batch of class registrations (see <see cref="LuaState.BeginRegistration"/>). Ending it links
/// derived classes to their bases and logs "Register lua type cost time: {seconds}".
/// </summary>
public sealed class LuaRegistration : IDisposable
{
    private readonly LuaState _state;
    /// <summary>
    /// Starts with the object, so the logged time covers the define callbacks and the linking too.
    /// </summary>
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private bool _ended;

    internal LuaRegistration(LuaState state)
    {
        _state = state;
    }

    /// <summary>Registers a class whose instances are T, under module ("Zendra"; null or "" for the global module).</summary>
    public LuaRegistration Class<T>(string? module, string name, Action<LuaClassBuilder<T>> define)
    {
        ArgumentNullException.ThrowIfNull(define);
        var b = new LuaClassBuilder<T>(_state, FullName(module, name));
        define(b);
        // Without a host rule the answer is false, and the class gets no "eq" entry.
        bool identity = _state.Options.UsesIdentityEquality?.Invoke(typeof(T)) ?? false;
        int infoRef = Commit(module, name, b, identity, typeof(T));
        _state.ClassList.Add(b.Describe(module, name, typeof(T), identity));
        _state.ClassInfos[typeof(T)] = infoRef;
        // A type registered again has a new info table with no base linked yet, so it must count
        // as pending for the next LinkBases.
        _state.LinkedClasses.Remove(typeof(T));
        return this;
    }

    /// <summary>Registers a class with static members only.</summary>
    public LuaRegistration StaticClass(string? module, string name, Action<LuaStaticClassBuilder> define)
    {
        ArgumentNullException.ThrowIfNull(define);
        var b = new LuaStaticClassBuilder(_state, FullName(module, name));
        define(b);
        // With no instance type there is no ClassInfos entry, so a static class takes no part in
        // linking.
        Commit(module, name, b, identity: false, instanceType: null);
        _state.ClassList.Add(b.Describe(module, name, null, identity: false));
        return this;
    }

    public void Dispose()
    {
        if (_ended)
        {
            return;
        }

        // Set before the work, so a repeated Dispose returns at once even when LinkBases threw.
        _ended = true;
        LinkBases();
        _watch.Stop();
        _state.Log(LuaLogLevel.Info, "Register lua type cost time: " + _watch.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture));
    }

    private static string FullName(string? module, string name) => string.IsNullOrEmpty(module) ? name : module + "." + name;

    /// <summary>
    /// Returns a registry slot holding the info table that the "class" helper gave back. While the
    /// definition is built it stays just below the value being added, which is why each
    /// lua_setfield uses index -2; that call also pops the value.
    /// </summary>
    private int Commit<TB>(string? module, string name, LuaClassBuilderBase<TB> b, bool identity, Type? instanceType)
        where TB : LuaClassBuilderBase<TB>
    {
        LuaApi api = _state.Api;
        nint L = _state.Handle;
        int top = api.lua_gettop(L);
        try
        {
            api.lua_checkstack(L, 8);
            api.lua_createtable(L, 0, 12);
            api.lua_pushstring(L, b.FullName);
            api.lua_setfield(L, -2, "name");
            PushCallables(L, b.BuildMethods());
            api.lua_setfield(L, -2, "members");
            PushCallables(L, b.Getters);
            api.lua_setfield(L, -2, "getters");
            PushCallables(L, b.Setters);
            api.lua_setfield(L, -2, "setters");
            PushCallables(L, b.StaticGetters);
            api.lua_setfield(L, -2, "staticGetters");
            PushCallables(L, b.StaticSetters);
            api.lua_setfield(L, -2, "staticSetters");
            if (b.BuildConstructor() is LuaMethod ctor)
            {
                _state.PushCallable(L, ctor);
                api.lua_setfield(L, -2, "new");
            }

            _state.Objects.PushToString(L);
            api.lua_setfield(L, -2, "tostring");
            if (identity)
            {
                _state.Objects.PushEq(L);
                api.lua_setfield(L, -2, "eq");
            }

            // Inline values hold no host slot, so they need no finalizer.
            if (instanceType is null || LuaInlineValues.For(instanceType) is null)
            {
                _state.Objects.PushGc(L);
                api.lua_setfield(L, -2, "gc");
            }
            PushNameSet(L, b.DelegateNames);
            api.lua_setfield(L, -2, "delegates");
            PushNameSet(L, b.ManyResultNames);
            api.lua_setfield(L, -2, "many");

            _state.CallHelper(L, "class", 1, 1);
            // The one result takes the place of the definition table: with top = 3, both sit at
            // index 4. The absolute index stays right while more values are pushed.
            int info = top + 1;

            api.lua_getfield(L, info, "meta");
            int metaRef = api.luaL_ref(L, LUA_REGISTRYINDEX);
            if (instanceType is not null)
            {
                _state.Objects.SetMetatable(instanceType, metaRef);
            }

            PushModule(L, module);
            api.lua_pushstring(L, name);
            api.lua_getfield(L, info, "cls");
            // Sets module[name] = cls without running a __newindex metamethod on the module or
            // global table.
            api.lua_rawset(L, -3);
            api.lua_pop(L, 1);

            // luaL_ref pops what it stores, so it is given a copy.
            api.lua_pushvalue(L, info);
            return api.luaL_ref(L, LUA_REGISTRYINDEX);
        }
        finally
        {
            // Levels the stack on success and on an exception alike.
            api.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Leaves one new table on the stack, empty when there are no callables. PushCallable has to
    /// push exactly one value, or the rawset index -3 would miss the table.
    /// </summary>
    private void PushCallables<TC>(nint L, IEnumerable<KeyValuePair<string, TC>> callables)
        where TC : LuaCallable
    {
        LuaApi api = _state.Api;
        api.lua_newtable(L);
        foreach (var (key, callable) in callables)
        {
            api.lua_pushstring(L, key);
            _state.PushCallable(L, callable);
            api.lua_rawset(L, -3);
        }
    }

    /// <summary>Pushes a table with the names as keys, each set to true.</summary>
    private void PushNameSet(nint L, IEnumerable<string> names)
    {
        LuaApi api = _state.Api;
        api.lua_newtable(L);
        foreach (string name in names)
        {
            api.lua_pushboolean(L, 1);
            api.lua_setfield(L, -2, name);
        }
    }

    /// <summary>Pushes the module table ("A.B" nests), creating it in the globals when missing.</summary>
    private void PushModule(nint L, string? module)
    {
        LuaApi api = _state.Api;
        // The globals pseudo-index is copied to a real stack slot, so the loop can remove it like
        // any other parent table.
        api.lua_pushvalue(L, LUA_GLOBALSINDEX);
        if (string.IsNullOrEmpty(module))
        {
            return;
        }

        foreach (string part in module.Split('.'))
        {
            api.lua_pushstring(L, part);
            api.lua_rawget(L, -2);
            // Whatever is not a table, nil included, is popped and replaced by a new table under
            // that name.
            if (api.lua_type(L, -1) != LUA_TTABLE)
            {
                api.lua_pop(L, 1);
                api.lua_newtable(L);
                api.lua_pushstring(L, part);
                api.lua_pushvalue(L, -2);
                // The stack is parent, new table, key, new table, so the parent is at -4; one
                // reference to the new table remains on top.
                api.lua_rawset(L, -4);
            }

            // Drops the parent from under its child, leaving one table per round: for "A.B",
            // globals gives way to A, then A to B.
            api.lua_remove(L, -2);
        }
    }

    /// <summary>
    /// Counts the base classes: object gives 0, a class directly below it 1. A base is thus smaller
    /// than its subclasses, which makes this a sort key for linking bases first.
    /// </summary>
    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType)
        {
            d++;
        }

        return d;
    }

    private void LinkBases()
    {
        LuaApi api = _state.Api;
        nint L = _state.Handle;
        // Bases first, so a class learns what its base inherited before its own subclasses link
        // to it. Classes registered earlier whose base arrived only now are linked as well, and so
        // are classes already linked below a class linked now (they copied their bases' names).
        var pending = _state.ClassInfos.Keys.Where(t => !_state.LinkedClasses.Contains(t)).ToList();
        // Still a lazy query here; the ToList below runs it before the loop starts adding to
        // LinkedClasses.
        var again = _state.ClassInfos.Keys.Where(t => _state.LinkedClasses.Contains(t) && pending.Any(p => p != t && p.IsAssignableFrom(t)));
        foreach (var type in pending.Concat(again).OrderBy(Depth).ToList())
        {
            for (var t = type.BaseType; t is not null; t = t.BaseType)
            {
                // Only the nearest registered base is linked. If C derives from B and B from A,
                // and B is not registered, C links straight to A.
                if (_state.ClassInfos.TryGetValue(t, out int baseRef))
                {
                    int top = api.lua_gettop(L);
                    api.lua_rawgeti(L, LUA_REGISTRYINDEX, _state.ClassInfos[type]);
                    api.lua_getfield(L, -1, "link");
                    api.lua_rawgeti(L, LUA_REGISTRYINDEX, baseRef);
                    int status = api.lua_pcall(L, 1, 0, 0);
                    // The message must be read before settop removes it from the stack.
                    string? error = status != 0 ? api.lua_tostring(L, -1) : null;
                    api.lua_settop(L, top);
                    if (error is not null)
                    {
                        throw new LuaException($"linking {type.Name} to {t.Name} failed: {error}");
                    }

                    // Reached only when a registered base was found and linked; a type without one
                    // stays pending and is tried again when a later batch ends.
                    _state.LinkedClasses.Add(type);
                    break;
                }
            }
        }
    }
}
