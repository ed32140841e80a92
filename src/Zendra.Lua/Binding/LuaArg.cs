/*
 * Moves values of one host type T between Lua stack slots and .NET: Check tests a slot, Get
 * converts it and Push writes a result. Get does not validate, so a slot must pass Check first;
 * TryGet joins the two steps for pure types. Common types are settled by typeof tests inside these
 * methods, and the rest go to delegates that MakeCheck and MakeGet build once per T and the nested
 * Converters class holds. The two builders must agree: whatever a check accepts, the matching read
 * has to convert.
 */
using System.Runtime.CompilerServices;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua.Binding;

/// <summary>
/// Typed reads and pushes for one host parameter type. Numbers, booleans and strings are
/// handled inline (the JIT drops the branches that do not apply); other types go through a
/// conversion picked once per type.
/// </summary>
internal static class LuaArg<T>
{

    /// <summary>
    /// Looks at the slot's actual Lua type and converts nothing: the string "12" fails for an int,
    /// although lua_tonumber would turn it into 12. Nil fails for numbers and booleans.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Check(LuaState s, nint L, int i)
    {
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long))
        {
            return s.Api.lua_type(L, i) == LUA_TNUMBER;
        }

        if (typeof(T) == typeof(bool))
        {
            return s.Api.lua_type(L, i) == LUA_TBOOLEAN;
        }

        if (typeof(T).IsValueType && LuaInlineValue<T>.IsInline)
        {
            return s.Objects.TryRead<T>(L, i, out _);
        }

        return Converters.Check(s, L, i);
    }

    /// <summary>
    /// Types whose read has no side effect and repeats the check's work (numbers, booleans, inline
    /// values, host objects): an overload reads them with <see cref="TryGet"/> in one pass.
    /// Others are checked first and read only once every argument has passed.
    /// </summary>
    public static bool IsPure =>
        typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(bool)
        || (typeof(T).IsValueType && LuaInlineValue<T>.IsInline) || Converters.IsHostObject;

    /// <summary>Check and read in one pass (pure types only, see <see cref="IsPure"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGet(LuaState s, nint L, int i, out T value)
    {
        if (typeof(T).IsValueType && LuaInlineValue<T>.IsInline)
        {
            return s.Objects.TryRead(L, i, out value);
        }

        // The value-type test comes first so that numbers and booleans do not touch Converters and
        // its static initialisation.
        if (!typeof(T).IsValueType && Converters.IsHostObject)
        {
            // As the general check: nil is null, else a host object of the class.
            if (s.Objects.TryGet(L, i, out object? o))
            {
                // An object of another class falls through to the failure below; it is not tried
                // as nil.
                if (o is T t)
                {
                    value = t;
                    return true;
                }
            }
            else if (s.Api.lua_type(L, i) == LUA_TNIL)
            {
                value = default!;
                return true;
            }

            value = default!;
            return false;
        }

        // Numbers and booleans get here. A type that is not pure would be converted at once,
        // before the caller had checked its other arguments, hence the IsPure rule.
        if (!Check(s, L, i))
        {
            value = default!;
            return false;
        }

        value = Get(s, L, i);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Get(LuaState s, nint L, int i)
    {
        if (typeof(T) == typeof(double))
        {
            double v = s.Api.lua_tonumber(L, i);
            // Reinterprets the local as T without boxing. This is valid only because the typeof
            // test has shown that T is double; the branches below rely on the same pairing.
            return Unsafe.As<double, T>(ref v);
        }

        if (typeof(T) == typeof(float))
        {
            float v = (float)s.Api.lua_tonumber(L, i);
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(int))
        {
            // The cast drops the fraction towards zero: 3.9 gives 3 and -3.9 gives -3.
            int v = (int)s.Api.lua_tonumber(L, i);
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(long))
        {
            long v = (long)s.Api.lua_tonumber(L, i);
            return Unsafe.As<long, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            // Lua counts everything but nil and false as true, so the number 0 would read as true
            // here; Check is what limits the slot to real booleans.
            bool v = s.Api.lua_toboolean(L, i) != 0;
            return Unsafe.As<bool, T>(ref v);
        }

        if (typeof(T).IsValueType && LuaInlineValue<T>.IsInline)
        {
            // The result is ignored because Check has already made the same read successfully.
            s.Objects.TryRead(L, i, out T value);
            return value;
        }

        return Converters.Get(s, L, i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaState s, nint L, T value)
    {
        if (typeof(T) == typeof(double))
        {
            s.Api.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            // Widened to double, so 0.1f reaches Lua as about 0.10000000149.
            s.Api.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            s.Api.lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            // Becomes a double, which holds every integer exactly only up to 2^53 in size;
            // 9007199254740993 arrives as 9007199254740992.
            s.Api.lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            s.Api.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            Zendra.Lua.Native.LuaMacros.lua_pushstring(s.Api, L, Unsafe.As<T, string?>(ref value));
        }
        else if (typeof(T).IsValueType && LuaInlineValue<T>.IsInline)
        {
            s.Objects.PushValue(L, value);
        }
        else if (Converters.IsCollection)
        {
            // Push is non-null exactly when IsCollection is true, so this branch must stay behind
            // that test.
            Converters.Push!(s, L, value);
        }
        else if (Converters.IsHostObject)
        {
            s.Objects.PushHostObject(L, Unsafe.As<T, object?>(ref value));
        }
        else
        {
            // Takes what no branch above claimed, such as object and delegate types, where the
            // declared type does not settle how to push the value.
            s.Push(L, value);
        }
    }

    // Kept apart so the fast paths above touch no static state (no class-initialisation checks).
    // IsCollection is a read-only static, which the optimised code treats as a constant.
    private static class Converters
    {
        /// <summary>
        /// Static fields initialise in textual order, and IsHostObject and Push both read this one,
        /// so it has to stay first.
        /// </summary>
        public static readonly bool IsCollection = LuaCollections.ElementTypes(typeof(T)) is not null;

        // A class whose values can only be host objects (not strings, bytes, references, delegates,
        // boxed numbers or enums) skips the general conversion's type tests.
        public static readonly bool IsHostObject = !IsCollection && IsPlainClass(typeof(T));
        public static readonly Func<LuaState, nint, int, bool> Check = MakeCheck();
        public static readonly Func<LuaState, nint, int, T> Get = MakeGet();
        public static readonly Action<LuaState, nint, T>? Push = IsCollection ? LuaCollections.Make<Action<LuaState, nint, T>>(typeof(T), "Push") : null;
    }

    /// <summary>
    /// The tests run in both directions. Those asking whether t can hold a string, int, enum or
    /// LuaFunction rule out base classes such as object, ValueType and Enum, whose values may not
    /// be host objects; the others rule out types derived from a special one. Interfaces already
    /// fail IsClass.
    /// </summary>
    private static bool IsPlainClass(Type t) =>
        t.IsClass && !t.IsArray && t != typeof(Array) && !t.IsAssignableFrom(typeof(string)) && t != typeof(LuaByteBuffer)
        && !typeof(LuaReference).IsAssignableFrom(t) && !t.IsAssignableFrom(typeof(LuaFunction))
        && !typeof(Delegate).IsAssignableFrom(t) && !t.IsAssignableFrom(typeof(int)) && !t.IsAssignableFrom(typeof(DayOfWeek))
        && !typeof(System.Collections.ICollection).IsAssignableFrom(t);

    /// <summary>
    /// Leaves out int, long, float and double because the inline branches handle them before
    /// Converters is reached.
    /// </summary>
    private static bool IsNumeric(Type t) =>
        t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint)
        || t == typeof(ulong) || t == typeof(decimal) || t.IsEnum;

    /// <summary>
    /// The first matching branch wins, so special types must come before the general value-type and
    /// class tests at the end.
    /// </summary>
    private static Func<LuaState, nint, int, bool> MakeCheck()
    {
        var t = typeof(T);
        if (LuaCollections.ElementTypes(t) is not null)
        {
            return LuaCollections.Make<Func<LuaState, nint, int, bool>>(t, "Check");
        }
        if (t == typeof(object))
        {
            // Passes whatever the slot holds, including nil or no argument at all.
            return static (_, _, _) => true;
        }

        if (t == typeof(string) || t == typeof(byte[]) || t == typeof(LuaByteBuffer))
        {
            // Numbers are refused although Lua could convert them to text, which keeps a string
            // parameter distinct from a numeric one.
            return static (s, L, i) => s.Api.lua_type(L, i) is LUA_TSTRING or LUA_TNIL;
        }

        if (t == typeof(LuaFunction))
        {
            return static (s, L, i) => s.Api.lua_type(L, i) is LUA_TFUNCTION or LUA_TNIL;
        }

        if (t == typeof(LuaTable))
        {
            return static (s, L, i) => s.Api.lua_type(L, i) is LUA_TTABLE or LUA_TNIL;
        }

        if (IsNumeric(t))
        {
            return static (s, L, i) => s.Api.lua_type(L, i) == LUA_TNUMBER;
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            // Besides a script function or nil, a host delegate that Lua holds as an object passes
            // if it is already a T.
            return static (s, L, i) => s.Api.lua_type(L, i) switch
            {
                LUA_TFUNCTION or LUA_TNIL => true,
                _ => s.Objects.TryGet(L, i, out object? o) && o is T,
            };
        }

        if (t.IsValueType)
        {
            // Nil is refused, since a struct has no null to stand for it.
            return static (s, L, i) => s.Objects.TryGet(L, i, out object? o) && o is T;
        }

        return static (s, L, i) => s.Api.lua_type(L, i) == LUA_TNIL || (s.Objects.TryGet(L, i, out object? o) && o is T);
    }

    /// <summary>
    /// Follows the branches of MakeCheck. The casts rely on a slot that has passed the check.
    /// </summary>
    private static Func<LuaState, nint, int, T> MakeGet()
    {
        var t = typeof(T);
        if (LuaCollections.ElementTypes(t) is not null)
        {
            return LuaCollections.Make<Func<LuaState, nint, int, T>>(t, "Get");
        }
        if (t == typeof(object))
        {
            return static (s, L, i) => (T)s.ToObject(L, i)!;
        }

        if (t == typeof(string))
        {
            return static (s, L, i) => (T)(object?)s.Api.lua_tostring(L, i)!;
        }

        if (t == typeof(byte[]))
        {
            return static (s, L, i) => (T)(object?)s.Api.lua_tobytes(L, i)!;
        }

        if (t == typeof(LuaByteBuffer))
        {
            // A null from lua_tobytes becomes an empty array inside a new buffer, whereas the
            // byte[] branch passes the null on.
            return static (s, L, i) => (T)(object)new LuaByteBuffer(s.Api.lua_tobytes(L, i) ?? []);
        }

        if (t == typeof(LuaFunction) || t == typeof(LuaTable))
        {
            return static (s, L, i) => (T)s.ToObject(L, i)!;
        }

        if (t.IsEnum)
        {
            // Must precede the numeric branch, as IsNumeric is also true for enums. The fraction
            // is dropped and names are not checked: for DayOfWeek, 2.9 gives Tuesday and 7 gives
            // an unnamed value.
            return static (s, L, i) => (T)Enum.ToObject(typeof(T), (long)s.Api.lua_tonumber(L, i));
        }

        if (IsNumeric(t))
        {
            // Truncation, as for int and long.
            return static (s, L, i) =>
            {
                double d = s.Api.lua_tonumber(L, i);
                // Each arm boxes its own type, because the unboxing to T needs an exact match;
                // without the object casts the arms would share one common type. Decimal, the last
                // arm, keeps its fraction: 2.5 stays 2.5.
                object v = typeof(T) == typeof(short) ? (object)(short)d
                    : typeof(T) == typeof(ushort) ? (object)(ushort)d
                    : typeof(T) == typeof(byte) ? (object)(byte)d
                    : typeof(T) == typeof(sbyte) ? (object)(sbyte)d
                    : typeof(T) == typeof(uint) ? (object)(uint)d
                    : typeof(T) == typeof(ulong) ? (object)(ulong)d
                    : (object)(decimal)d;
                return (T)v;
            };
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return static (s, L, i) =>
            {
                object? v = s.ToObject(L, i);
                // A script function is wrapped in a new or existing delegate of type T by
                // Delegates.Create; a host delegate or null is only cast.
                return v is LuaFunction f ? (T)(object)s.Delegates.Create(typeof(T), f) : (T)v!;
            };
        }

        // For a class, nil finds no object and so reads as null.
        return static (s, L, i) => s.Objects.TryGet(L, i, out object? o) ? (T)o! : default!;
    }
}
