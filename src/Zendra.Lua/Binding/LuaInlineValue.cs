using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zendra.Lua.Binding;

/// <summary>
/// Small plain value types (vectors, colours, rectangles: structs without references) travel
/// inside their userdata: a tag, the type's id and the value's bytes. A read is a copy with no
/// host slot to free and no __gc, and typed reads and pushes neither box nor look anything up.
/// </summary>
internal static class LuaInlineValue<T>
{
    /// <summary>The process-wide id of T; -1 when T does not travel inline.</summary>
    public static readonly int Id = LuaInlineValues.Register(typeof(T), Fits() ? Unsafe.SizeOf<T>() : -1, BoxAt, WriteAt);

    public static readonly bool IsInline = Id >= 0;

    private static bool Fits()
    {
        var t = typeof(T);
        // A key-value pair is a { Key, Value } table to scripts (LuaPairArg), never a userdata.
        return t.IsValueType && !t.IsPrimitive && !t.IsEnum && t != typeof(decimal) && Nullable.GetUnderlyingType(t) is null
            && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
            && !t.IsByRefLike && !RuntimeHelpers.IsReferenceOrContainsReferences<T>() && Unsafe.SizeOf<T>() <= LuaInlineValues.MaxSize;
    }

    private static unsafe object BoxAt(nint p) => Unsafe.ReadUnaligned<T>((void*)p)!;

    private static unsafe void WriteAt(nint p, object value) => Unsafe.WriteUnaligned((void*)p, (T)value);
}

/// <summary>The ids of the inline value types, shared by every VM (an id names a type, nothing per VM).</summary>
internal static class LuaInlineValues
{
    public const int MaxSize = 64;

    private static readonly Lock s_lock = new();
    // Read on every push of a boxed value, from any VM's thread: lock-free reads.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Entry?> s_byType = new();
    private static Entry[] s_byId = [];

    /// <summary>Null when values of the type do not travel inline.</summary>
    public static Entry? For(Type type)
    {
        if (s_byType.TryGetValue(type, out var known))
        {
            return known;
        }

        if (!type.IsValueType || type.IsByRefLike || type.ContainsGenericParameters)
        {
            s_byType[type] = null;
            return null;
        }

        // Running the generic class's initialiser registers the type (or marks it as not inline).
        var id = (int)typeof(LuaInlineValue<>).MakeGenericType(type).GetField(nameof(LuaInlineValue<int>.Id), BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        return id >= 0 ? s_byId[id] : null;
    }

    /// <summary>Boxes the value of type id stored at p.</summary>
    public static object Box(int id, nint p)
    {
        var byId = Volatile.Read(ref s_byId);
        return byId[id].BoxAt(p);
    }

    public static bool IsKnownId(int id) => (uint)id < (uint)Volatile.Read(ref s_byId).Length;

    internal static int Register(Type type, int size, Func<nint, object> box, Action<nint, object> write)
    {
        lock (s_lock)
        {
            if (size < 0)
            {
                s_byType[type] = null;
                return -1;
            }

            int id = s_byId.Length;
            var entry = new Entry(type, id, size, box, write);
            Volatile.Write(ref s_byId, [.. s_byId, entry]);
            s_byType[type] = entry;
            return id;
        }
    }

    internal sealed record Entry(Type Type, int Id, int Size, Func<nint, object> BoxAt, Action<nint, object> WriteAt);
}
