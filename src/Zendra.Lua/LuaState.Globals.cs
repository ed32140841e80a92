using System.Runtime.CompilerServices;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua;

// Values by dotted name: functions (cached), globals, new tables.
public sealed partial class LuaState
{
    /// <summary>
    /// The function at a dotted name ("a.b.c": the field c of the table path a.b), or null.
    /// Found functions are cached under the full name.
    /// </summary>
    public LuaFunction? GetFunction(string name)
    {
        ThrowIfDisposed();
        if (_functionCache.TryGetValue(name, out var cached) && !cached.IsDisposed)
        {
            return cached;
        }

        nint L = _main;
        int top = Api.lua_gettop(L);
        try
        {
            if (!PushPath(L, name) || Api.lua_type(L, -1) != LUA_TFUNCTION)
            {
                return null;
            }

            var f = new LuaFunction(this, Api.luaL_ref(L, LUA_REGISTRYINDEX)) { Name = name };
            _functionCache[name] = f;
            return f;
        }
        finally
        {
            Api.lua_settop(L, top);
        }
    }

    /// <summary>
    /// The function func of the script table at the dotted path module, as
    /// <see cref="GetFunction(string)"/> finds "module.func". Recent pairs are remembered by the
    /// identity of the two strings (callers pass the same literals or names each time), so a
    /// repeated call neither joins nor hashes strings.
    /// </summary>
    public LuaFunction? GetFunction(string module, string func)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(func);
        ThrowIfDisposed();
        ref var slot = ref _recentMethods[((RuntimeHelpers.GetHashCode(module) * 31) + RuntimeHelpers.GetHashCode(func)) & (RecentMethods - 1)];
        if (ReferenceEquals(slot.Module, module) && ReferenceEquals(slot.Func, func) && slot.Function is { IsDisposed: false } recent)
        {
            return recent;
        }

        var f = GetFunction(module + "." + func);
        slot = f is null ? default : new RecentMethod(module, func, f);
        return f;
    }

    /// <summary>
    /// Calls module.func (see <see cref="GetFunction(string, string)"/>) with in-line arguments and
    /// no argument array; a function that returns nothing returns the shared empty array. When there
    /// is none, logs "Lua function {module}.{func} not exists" and returns null.
    /// </summary>
    public object?[]? CallFunction(string module, string func, params ReadOnlySpan<object?> args)
    {
        var f = GetFunction(module, func);
        if (f is null)
        {
            Log(LuaLogLevel.Warning, $"Lua function {module}.{func} not exists");
            return null;
        }

        return f.Call(args);
    }

    /// <summary>
    /// Calls the function at a dotted name. When there is none, logs "Lua function {name} not exists"
    /// and returns null without calling anything.
    /// </summary>
    public object?[]? CallFunction(string name, params object?[] args)
    {
        var f = GetFunction(name);
        if (f is null)
        {
            Log(LuaLogLevel.Warning, $"Lua function {name} not exists");
            return null;
        }

        return f.Call(args);
    }

    /// <summary>Reads a value by dotted name from the globals (raw reads), or null.</summary>
    public object? GetGlobal(string name)
    {
        ThrowIfDisposed();
        nint L = _main;
        int top = Api.lua_gettop(L);
        try
        {
            return PushPath(L, name) ? ToObject(L, -1) : null;
        }
        finally
        {
            Api.lua_settop(L, top);
        }
    }

    /// <summary>Sets a global variable.</summary>
    public void SetGlobal(string name, object? value)
    {
        ThrowIfDisposed();
        nint L = _main;
        int top = Api.lua_gettop(L);
        try
        {
            Api.lua_pushstring(L, name);
            Push(L, value);
            Api.lua_rawset(L, LUA_GLOBALSINDEX);
        }
        finally
        {
            Api.lua_settop(L, top);
        }
    }

    /// <summary>Creates an empty table in this VM.</summary>
    public LuaTable NewTable(int arraySize = 0, int hashSize = 0)
    {
        ThrowIfDisposed();
        FlushReleases();
        Api.lua_createtable(_main, arraySize, hashSize);
        return new LuaTable(this, Api.luaL_ref(_main, LUA_REGISTRYINDEX));
    }

    /// <summary>Pushes the value at a dotted path from the globals; false (nothing pushed) when a step is missing.</summary>
    private bool PushPath(nint L, string name)
    {
        Api.lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = name.IndexOf('.', start);
            string part = dot < 0 ? name[start..] : name[start..dot];
            if (Api.lua_type(L, -1) != LUA_TTABLE)
            {
                Api.lua_pop(L, 1);
                return false;
            }

            Api.lua_pushstring(L, part);
            Api.lua_rawget(L, -2);
            Api.lua_remove(L, -2);
            if (dot < 0)
            {
                return true;
            }

            start = dot + 1;
        }
    }
}
