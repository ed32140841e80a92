using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua.Binding;

/// <summary>
/// Lua tables as host collections in the argument layer: a sequence {a, b, ...} for T[] and
/// List&lt;T&gt;, a table of keys and values for Dictionary&lt;K, V&gt;; nil for null. Every element
/// must pass its own type's check, so an overload with a collection parameter only matches a
/// table whose elements fit. Results of those types come back to scripts as new tables.
/// </summary>
internal static class LuaCollections
{
    /// <summary>The element types of a collection parameter type, or null when it is none (byte[] is a string).</summary>
    public static Type[]? ElementTypes(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1 && t != typeof(byte[]))
        {
            return [t.GetElementType()!];
        }

        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>)
            || t.GetGenericTypeDefinition() == typeof(KeyValuePair<,>)))
        {
            return t.GetGenericArguments();
        }

        return null;
    }

    /// <summary>The conversion method named for collection type t, as a delegate of type D.</summary>
    public static D Make<D>(Type t, string method)
        where D : Delegate
    {
        var elements = ElementTypes(t)!;
        bool pair = t.IsGenericType && t.GetGenericTypeDefinition() == typeof(KeyValuePair<,>);
        var holder = pair ? typeof(LuaPairArg<,>) : elements.Length == 2 ? typeof(LuaDictionaryArg<,>) : typeof(LuaSequenceArg<>);
        string name = method + (t.IsArray ? "Array" : elements.Length == 2 ? "" : "List");
        var m = holder.MakeGenericType(elements).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
            ?? throw new InvalidOperationException("no conversion " + name + " for " + t);
        return m.CreateDelegate<D>();
    }

    /// <summary>How deep collections inside collections are turned into tables; deeper ones (a list holding itself) stay userdata.</summary>
    public const int MaxDepth = 16;

    private static readonly ConcurrentDictionary<Type, Action<LuaState, nint, object>?> s_pairs = new();

    /// <summary>
    /// A collection whose type is known only at run time (an array handed to a callback, a queue,
    /// a map held as object): a dictionary becomes a keyed table, anything else a 1-based sequence
    /// in enumeration order, where a key-value pair becomes { Key = k, Value = v }. Elements go
    /// through the usual push, so nested collections become tables too.
    /// </summary>
    public static void PushUntyped(LuaState s, nint L, ICollection items)
    {
        if (s.CollectionDepth >= MaxDepth)
        {
            s.Objects.Push(L, items);
            return;
        }

        s.CollectionDepth++;
        try
        {
            s.Api.lua_checkstack(L, 4);
            if (items is IDictionary map)
            {
                s.Api.lua_createtable(L, 0, map.Count);
                var e = map.GetEnumerator();
                while (e.MoveNext())
                {
                    SetEntry(s, L, e.Key, e.Value);
                }

                return;
            }

            s.Api.lua_createtable(L, items.Count, 0);
            int k = 0;
            foreach (object? item in items)
            {
                if (item is not null && PairPusher(item.GetType()) is { } pushPair)
                {
                    pushPair(s, L, item);
                }
                else
                {
                    s.Push(L, item);
                }

                s.Api.lua_rawseti(L, -2, ++k);
            }
        }
        finally
        {
            s.CollectionDepth--;
        }
    }

    // t[key] = value on the table at the top; a NaN key cannot be a table key and stays out.
    private static void SetEntry(LuaState s, nint L, object key, object? value)
    {
        if (key is double.NaN or float.NaN)
        {
            return;
        }

        s.Push(L, key);
        s.Push(L, value);
        s.Api.lua_rawset(L, -3);
    }

    private static Action<LuaState, nint, object>? PairPusher(Type t) =>
        !t.IsValueType || !t.IsGenericType ? null : s_pairs.GetOrAdd(t, static t => t.GetGenericTypeDefinition() == typeof(KeyValuePair<,>)
            ? typeof(LuaPairArg<,>).MakeGenericType(t.GetGenericArguments()).GetMethod("PushBoxed")!.CreateDelegate<Action<LuaState, nint, object>>()
            : null);

    /// <summary>The absolute stack index of i (negative indices count from the top).</summary>
    public static int Absolute(LuaState s, nint L, int i) => i < 0 ? s.Api.lua_gettop(L) + i + 1 : i;
}

/// <summary>Sequences: T[] and List&lt;T&gt;.</summary>
internal static class LuaSequenceArg<E>
{
    public static bool CheckArray(LuaState s, nint L, int i) => Check(s, L, i);

    public static bool CheckList(LuaState s, nint L, int i) => Check(s, L, i);

    private static bool Check(LuaState s, nint L, int i)
    {
        int type = s.Api.lua_type(L, i);
        if (type != LUA_TTABLE)
        {
            return type == LUA_TNIL;
        }

        int t = LuaCollections.Absolute(s, L, i);
        int n = (int)s.Api.lua_objlen(L, t);
        s.Api.lua_checkstack(L, 2);
        for (int k = 1; k <= n; k++)
        {
            s.Api.lua_rawgeti(L, t, k);
            bool fits = LuaArg<E>.Check(s, L, -1);
            s.Api.lua_pop(L, 1);
            if (!fits)
            {
                return false;
            }
        }

        return true;
    }

    public static E[]? GetArray(LuaState s, nint L, int i)
    {
        if (s.Api.lua_type(L, i) != LUA_TTABLE)
        {
            return null;
        }

        int t = LuaCollections.Absolute(s, L, i);
        var result = new E[(int)s.Api.lua_objlen(L, t)];
        for (int k = 0; k < result.Length; k++)
        {
            s.Api.lua_rawgeti(L, t, k + 1);
            result[k] = LuaArg<E>.Get(s, L, -1);
            s.Api.lua_pop(L, 1);
        }

        return result;
    }

    public static List<E>? GetList(LuaState s, nint L, int i) => GetArray(s, L, i) is { } items ? [.. items] : null;

    public static void PushArray(LuaState s, nint L, E[]? items) => Push(s, L, items);

    public static void PushList(LuaState s, nint L, List<E>? items) => Push(s, L, items);

    private static void Push(LuaState s, nint L, IReadOnlyList<E>? items)
    {
        if (items is null)
        {
            s.Api.lua_pushnil(L);
            return;
        }

        s.Api.lua_checkstack(L, 2);
        s.Api.lua_createtable(L, items.Count, 0);
        for (int k = 0; k < items.Count; k++)
        {
            LuaArg<E>.Push(s, L, items[k]);
            s.Api.lua_rawseti(L, -2, k + 1);
        }
    }
}

/// <summary>Dictionary&lt;K, V&gt;: every key and value of the table.</summary>
internal static class LuaDictionaryArg<K, V>
    where K : notnull
{
    public static bool Check(LuaState s, nint L, int i)
    {
        int type = s.Api.lua_type(L, i);
        if (type != LUA_TTABLE)
        {
            return type == LUA_TNIL;
        }

        int t = LuaCollections.Absolute(s, L, i);
        s.Api.lua_checkstack(L, 3);
        s.Api.lua_pushnil(L);
        while (s.Api.lua_next(L, t) != 0)
        {
            // Checks only: nothing here turns a number key into a string, which would confuse lua_next.
            if (!LuaArg<K>.Check(s, L, -2) || !LuaArg<V>.Check(s, L, -1))
            {
                s.Api.lua_pop(L, 2);
                return false;
            }

            s.Api.lua_pop(L, 1);
        }

        return true;
    }

    public static Dictionary<K, V>? Get(LuaState s, nint L, int i)
    {
        if (s.Api.lua_type(L, i) != LUA_TTABLE)
        {
            return null;
        }

        int t = LuaCollections.Absolute(s, L, i);
        var result = new Dictionary<K, V>();
        s.Api.lua_checkstack(L, 4);
        s.Api.lua_pushnil(L);
        while (s.Api.lua_next(L, t) != 0)
        {
            // The key is read from a copy, so a conversion cannot change the key lua_next continues from.
            s.Api.lua_pushvalue(L, -2);
            var key = LuaArg<K>.Get(s, L, -1);
            var value = LuaArg<V>.Get(s, L, -2);
            s.Api.lua_pop(L, 2);
            result[key] = value;
        }

        return result;
    }

    public static void Push(LuaState s, nint L, Dictionary<K, V>? items)
    {
        if (items is null)
        {
            s.Api.lua_pushnil(L);
            return;
        }

        s.Api.lua_checkstack(L, 3);
        s.Api.lua_createtable(L, 0, items.Count);
        foreach (var (key, value) in items)
        {
            // NaN cannot be a table key (setting one raises a Lua error); such entries stay out.
            if ((key is double d && double.IsNaN(d)) || (key is float f && float.IsNaN(f)))
            {
                continue;
            }

            LuaArg<K>.Push(s, L, key);
            LuaArg<V>.Push(s, L, value);
            s.Api.lua_rawset(L, -3);
        }
    }
}

/// <summary>KeyValuePair&lt;K, V&gt; (an entry of a queue of pairs): the table { Key = k, Value = v }.</summary>
internal static class LuaPairArg<K, V>
{
    public static bool Check(LuaState s, nint L, int i)
    {
        if (s.Api.lua_type(L, i) != LUA_TTABLE)
        {
            return false;
        }

        int t = LuaCollections.Absolute(s, L, i);
        s.Api.lua_checkstack(L, 2);
        RawField(s, L, t, "Key");
        RawField(s, L, t, "Value");
        bool fits = LuaArg<K>.Check(s, L, -2) && LuaArg<V>.Check(s, L, -1);
        s.Api.lua_pop(L, 2);
        return fits;
    }

    public static KeyValuePair<K, V> Get(LuaState s, nint L, int i)
    {
        int t = LuaCollections.Absolute(s, L, i);
        s.Api.lua_checkstack(L, 2);
        RawField(s, L, t, "Key");
        RawField(s, L, t, "Value");
        var pair = new KeyValuePair<K, V>(LuaArg<K>.Get(s, L, -2), LuaArg<V>.Get(s, L, -1));
        s.Api.lua_pop(L, 2);
        return pair;
    }

    public static void Push(LuaState s, nint L, KeyValuePair<K, V> pair)
    {
        s.Api.lua_checkstack(L, 3);
        s.Api.lua_createtable(L, 0, 2);
        Zendra.Lua.Native.LuaMacros.lua_pushstring(s.Api, L, "Key");
        LuaArg<K>.Push(s, L, pair.Key);
        s.Api.lua_rawset(L, -3);
        Zendra.Lua.Native.LuaMacros.lua_pushstring(s.Api, L, "Value");
        LuaArg<V>.Push(s, L, pair.Value);
        s.Api.lua_rawset(L, -3);
    }

    /// <summary>A boxed pair, for collections whose element type is known only at run time.</summary>
    public static void PushBoxed(LuaState s, nint L, object pair) => Push(s, L, (KeyValuePair<K, V>)pair);

    private static void RawField(LuaState s, nint L, int t, string key)
    {
        Zendra.Lua.Native.LuaMacros.lua_pushstring(s.Api, L, key);
        s.Api.lua_rawget(L, t);
    }
}
