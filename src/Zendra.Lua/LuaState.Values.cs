using Zendra.Lua.Binding;
using Zendra.Lua.Native;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua;

// Conversion between host values and Lua values, and raw table access.
public sealed partial class LuaState
{
    /// <summary>How many collections are being turned into tables right now (nested ones count once each).</summary>
    internal int CollectionDepth;

    /// <summary>
    /// Pushes a host value: null → nil, numbers → number, string → string, byte[] → string (raw
    /// bytes), LuaFunction/LuaTable → the referenced value, delegates made from script functions →
    /// that function, collections of no registered class → new tables (LuaCollections.PushUntyped),
    /// anything else → the object's userdata.
    /// </summary>
    internal void Push(nint L, object? value)
    {
        switch (value)
        {
            case null:
                Api.lua_pushnil(L);
                break;
            case bool b:
                Api.lua_pushboolean(L, b ? 1 : 0);
                break;
            case double d:
                Api.lua_pushnumber(L, d);
                break;
            case int i:
                Api.lua_pushnumber(L, i);
                break;
            case float f:
                Api.lua_pushnumber(L, f);
                break;
            case long l:
                Api.lua_pushnumber(L, l);
                break;
            case string s:
                Api.lua_pushstring(L, s);
                break;
            case byte[] bytes:
                Api.lua_pushbytes(L, bytes);
                break;
            case LuaReference r:
                PushReference(L, r);
                break;
            case LuaByteBuffer bb:
                Api.lua_pushbytes(L, bb.Buffer);
                break;
            case short or byte or sbyte or ushort or uint or ulong or decimal:
                Api.lua_pushnumber(L, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case char c:
                Api.lua_pushstring(L, c.ToString());
                break;
            case Enum e:
                Api.lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case Delegate del when Delegates.TryGetSource(del, out var source) && !source.IsDisposed:
                PushReference(L, source);
                break;
            case System.Collections.ICollection items when Objects.IsOpaque(items.GetType()):
                LuaCollections.PushUntyped(this, L, items);
                break;
            default:
                Objects.Push(L, value);
                break;
        }
    }

    /// <summary>
    /// The Lua value at idx as a host value: nil → null, boolean → bool, number → double,
    /// string → string, table → new LuaTable, function → new LuaFunction, host userdata → the object.
    /// </summary>
    internal object? ToObject(nint L, int idx)
    {
        switch (Api.lua_type(L, idx))
        {
            case LUA_TBOOLEAN:
                return Api.lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                return LuaNumberBoxes.Box(Api.lua_tonumber(L, idx));
            case LUA_TSTRING:
                return Api.lua_tostring(L, idx);
            case LUA_TTABLE:
                Api.lua_pushvalue(L, idx);
                return new LuaTable(this, Api.luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                Api.lua_pushvalue(L, idx);
                return new LuaFunction(this, Api.luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA:
                return Objects.TryGet(L, idx, out object? o) ? o : null;
            case LUA_TLIGHTUSERDATA:
                return Api.lua_touserdata(L, idx);
            default:
                return null;
        }
    }

    internal void PushReference(nint L, LuaReference r)
    {
        if (!ReferenceEquals(r.State, this))
        {
            throw new LuaException("the value belongs to another Lua state");
        }

        int reference = r.Reference;
        if (reference <= 0)
        {
            throw new LuaException(r is LuaFunction ? "the Lua function has been disposed" : "the Lua table has been disposed");
        }

        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    }

    internal object? TableGet(int table, string key)
    {
        nint L = PushTable(table, out int top);
        Api.lua_pushstring(L, key);
        Api.lua_rawget(L, -2);
        object? v = ToObject(L, -1);
        Api.lua_settop(L, top);
        return v;
    }

    internal byte[]? TableGetBytes(int table, string key)
    {
        nint L = PushTable(table, out int top);
        Api.lua_pushstring(L, key);
        Api.lua_rawget(L, -2);
        byte[]? v = Api.lua_type(L, -1) == LUA_TSTRING ? Api.lua_tobytes(L, -1) : null;
        Api.lua_settop(L, top);
        return v;
    }

    internal object? TableGet(int table, int index)
    {
        nint L = PushTable(table, out int top);
        Api.lua_rawgeti(L, -1, index);
        object? v = ToObject(L, -1);
        Api.lua_settop(L, top);
        return v;
    }

    // No try blocks here: native calls inside protected regions are not inlined, and the message
    // decoder fills tables through these. A failed push restores the stack itself.
    internal void TableSet(int table, string key, object? value)
    {
        nint L = PushTable(table, out int top);
        Api.lua_pushstring(L, key);
        PushOrRestore(L, top, value);
        Api.lua_rawset(L, -3);
        Api.lua_settop(L, top);
    }

    internal void TableSet(int table, int index, object? value)
    {
        nint L = PushTable(table, out int top);
        PushOrRestore(L, top, value);
        Api.lua_rawseti(L, -2, index);
        Api.lua_settop(L, top);
    }

    private void PushOrRestore(nint L, int top, object? value)
    {
        try
        {
            Push(L, value);
        }
        catch
        {
            Api.lua_settop(L, top);
            throw;
        }
    }

    internal int TableLength(int table)
    {
        nint L = PushTable(table, out int top);
        int n = (int)Api.lua_objlen(L, -1);
        Api.lua_settop(L, top);
        return n;
    }

    internal List<KeyValuePair<object, object?>> TablePairs(int table)
    {
        var pairs = new List<KeyValuePair<object, object?>>();
        nint L = PushTable(table, out int top);
        Api.lua_pushnil(L);
        while (Api.lua_next(L, top + 1) != 0)
        {
            // Keys are read without lua_tostring on numbers, which would confuse lua_next.
            object? key = ToObject(L, -2);
            pairs.Add(new(key ?? "", ToObject(L, -1)));
            Api.lua_pop(L, 1);
        }

        Api.lua_settop(L, top);
        return pairs;
    }

    /// <summary>
    /// Pushes the referenced table onto the main stack; <paramref name="top"/> is the height to
    /// restore when done.
    /// </summary>
    private nint PushTable(int table, out int top)
    {
        ThrowIfDisposed();
        nint L = _main;
        top = Api.lua_gettop(L);
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, table);
        return L;
    }
}
