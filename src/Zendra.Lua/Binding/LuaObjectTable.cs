using System.Runtime.CompilerServices;
using Zendra.Lua.Native;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua.Binding;

/// <summary>
/// Host objects as userdata. Each userdata holds a slot id; the same live object always yields
/// the same userdata (a weak-valued id → userdata table on the Lua side) and the slot is freed by
/// the userdata's __gc. Small plain values (<see cref="LuaInlineValue{T}"/>) are kept inside their
/// userdata instead: a second tag, the type's id and the bytes, with no slot and no __gc.
/// </summary>
internal sealed unsafe partial class LuaObjectTable
{
    private const uint Magic = 0x5A4C5541;
    private const uint ValueMagic = 0x5A4C5556;
    private const int ValueOffset = 8;

    private readonly LuaState _state;
    private readonly LuaApi _api;
    private readonly List<object?> _slots = [null];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metaByType = [];
    private readonly HashSet<Type> _registered = [];
    private readonly int _weakRef;
    private readonly int _opaqueMetaRef;
    private readonly int _opaqueValueMetaRef;
    private int[] _valueMeta = [];
    private readonly int _gcRef;
    private readonly int _tostringRef;
    private readonly int _eqRef;

    public LuaObjectTable(LuaState state)
    {
        _state = state;
        _api = state.Api;
        nint L = state.Handle;

        PushWeakValuedTable(L);
        _weakRef = _api.luaL_ref(L, LUA_REGISTRYINDEX);

        state.PushCallable(L, new GcFunction(state));
        _gcRef = _api.luaL_ref(L, LUA_REGISTRYINDEX);
        state.PushCallable(L, new ToStringFunction(state));
        _tostringRef = _api.luaL_ref(L, LUA_REGISTRYINDEX);
        state.PushCallable(L, new EqFunction(state));
        _eqRef = _api.luaL_ref(L, LUA_REGISTRYINDEX);

        PushToString(L);
        PushGc(L);
        state.CallHelper(L, "opaque", 2, 1);
        _opaqueMetaRef = _api.luaL_ref(L, LUA_REGISTRYINDEX);
        PushToString(L);
        _api.lua_pushnil(L);
        state.CallHelper(L, "opaque", 2, 1);
        _opaqueValueMetaRef = _api.luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>How many host objects and boxed values the VM currently holds.</summary>
    public int Count => _slots.Count - 1 - _free.Count;

    public void PushGc(nint L) => _api.lua_rawgeti(L, LUA_REGISTRYINDEX, _gcRef);

    public void PushToString(nint L) => _api.lua_rawgeti(L, LUA_REGISTRYINDEX, _tostringRef);

    public void PushEq(nint L) => _api.lua_rawgeti(L, LUA_REGISTRYINDEX, _eqRef);

    /// <summary>Instances of type (and of unregistered subclasses) get this metatable.</summary>
    public void SetMetatable(Type type, int metaRef)
    {
        _registered.Add(type);
        _metaByType[type] = metaRef;
        Array.Clear(_valueMeta);
        _sweptMetaByType.Clear();
        _lastSweptType = null;

        // Subclasses resolved earlier may now have a closer registered ancestor.
        foreach (var t in _metaByType.Keys.Where(t => !_registered.Contains(t)).ToList())
        {
            _metaByType.Remove(t);
        }
    }

    /// <summary>Whether objects of the type have no registered class (and show as opaque userdata).</summary>
    public bool IsOpaque(Type type) => MetaRefFor(type) == _opaqueMetaRef;

    public void Push(nint L, object obj)
    {
        // A boxed value (a vector read from a property) is new on every read and has no identity
        // to keep: it skips the object → userdata map both ways.
        if (obj.GetType().IsValueType)
        {
            PushBoxedValue(L, obj);
            return;
        }

        PushIdentity(L, obj);
    }

    /// <summary>
    /// A host object of a class (or null as nil) whose type cannot hold a value that converts
    /// otherwise; only a subclass that is a collection takes the general conversion.
    /// </summary>
    public void PushHostObject(nint L, object? obj)
    {
        if (obj is null)
        {
            _api.lua_pushnil(L);
        }
        else if (obj is System.Collections.ICollection)
        {
            _state.Push(L, obj);
        }
        else
        {
            PushIdentity(L, obj);
        }
    }

    private void PushIdentity(nint L, object obj)
    {
        if (obj is ILuaSweptObject swept)
        {
            PushSwept(L, obj, swept);
            return;
        }

        if (_ids.TryGetValue(obj, out int id))
        {
            _api.lua_rawgeti(L, LUA_REGISTRYINDEX, _weakRef);
            _api.lua_rawgeti(L, -1, id);
            if (_api.lua_type(L, -1) == LUA_TUSERDATA)
            {
                _api.lua_remove(L, -2);
                return;
            }

            // The old userdata is dead but not finalized yet; its slot stays until its __gc.
            _api.lua_pop(L, 2);
            _ids.Remove(obj);
        }

        id = Allocate(obj);
        var box = (uint*)_api.lua_newuserdata(L, 8);
        box[0] = Magic;
        box[1] = (uint)id;
        _api.lua_rawgeti(L, LUA_REGISTRYINDEX, MetaRefFor(obj.GetType()));
        _api.lua_setmetatable(L, -2);
        _api.lua_rawgeti(L, LUA_REGISTRYINDEX, _weakRef);
        _api.lua_pushvalue(L, -2);
        _api.lua_rawseti(L, -2, id);
        _api.lua_pop(L, 1);
    }

    /// <summary>Pushes a copy of an inline value (T must be one: <see cref="LuaInlineValue{T}.IsInline"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushValue<T>(nint L, T value)
    {
        int id = LuaInlineValue<T>.Id;
        var box = (uint*)_api.lua_newuserdata(L, (nuint)(ValueOffset + Unsafe.SizeOf<T>()));
        box[0] = ValueMagic;
        box[1] = (uint)id;
        Unsafe.WriteUnaligned((byte*)box + ValueOffset, value);
        _api.lua_rawgeti(L, LUA_REGISTRYINDEX, ValueMetaRef(id, typeof(T)));
        _api.lua_setmetatable(L, -2);
    }

    /// <summary>Reads an inline value of type T at idx; false for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryRead<T>(nint L, int idx, out T value)
    {
        if (_api.lua_type(L, idx) == LUA_TUSERDATA)
        {
            var box = (uint*)_api.lua_touserdata(L, idx);
            if (box[0] == ValueMagic && box[1] == (uint)LuaInlineValue<T>.Id)
            {
                value = Unsafe.ReadUnaligned<T>((byte*)box + ValueOffset);
                return true;
            }
        }

        value = default!;
        return false;
    }

    /// <summary>The object at idx as a T: an inline value read as such, else a host object of that class.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetSelf<T>(nint L, int idx, out T self)
    {
        if (typeof(T).IsValueType && LuaInlineValue<T>.IsInline)
        {
            return TryRead(L, idx, out self);
        }

        if (TryGet(L, idx, out object? o) && o is T t)
        {
            self = t;
            return true;
        }

        self = default!;
        return false;
    }

    private void PushBoxedValue(nint L, object value)
    {
        if (LuaInlineValues.For(value.GetType()) is { } inline)
        {
            var box = (uint*)_api.lua_newuserdata(L, (nuint)(ValueOffset + inline.Size));
            box[0] = ValueMagic;
            box[1] = (uint)inline.Id;
            inline.WriteAt((nint)((byte*)box + ValueOffset), value);
            _api.lua_rawgeti(L, LUA_REGISTRYINDEX, ValueMetaRef(inline.Id, inline.Type));
            _api.lua_setmetatable(L, -2);
            return;
        }

        int id = TakeSlot(value);
        var slotBox = (uint*)_api.lua_newuserdata(L, 8);
        slotBox[0] = Magic;
        slotBox[1] = (uint)id;
        _api.lua_rawgeti(L, LUA_REGISTRYINDEX, MetaRefFor(value.GetType()));
        _api.lua_setmetatable(L, -2);
    }

    /// <summary>The metatable of an inline type: its class's (which has no __gc), else an opaque one without __gc.</summary>
    private int ValueMetaRef(int id, Type type)
    {
        var metas = _valueMeta;
        if ((uint)id < (uint)metas.Length && metas[id] != 0)
        {
            return metas[id];
        }

        return ResolveValueMeta(id, type);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ResolveValueMeta(int id, Type type)
    {
        if (id >= _valueMeta.Length)
        {
            Array.Resize(ref _valueMeta, Math.Max(id + 1, _valueMeta.Length * 2));
        }

        int r = MetaRefFor(type);
        _valueMeta[id] = r == _opaqueMetaRef ? _opaqueValueMetaRef : r;
        return _valueMeta[id];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGet(nint L, int idx, out object? obj)
    {
        if (_api.lua_type(L, idx) == LUA_TUSERDATA)
        {
            var box = (uint*)_api.lua_touserdata(L, idx);
            if (box[0] == Magic)
            {
                int id = (int)box[1];
                if ((uint)id < (uint)_slots.Count)
                {
                    obj = _slots[id];
                    return obj is not null;
                }
            }
            else if (box[0] == ValueMagic && LuaInlineValues.IsKnownId((int)box[1]))
            {
                obj = LuaInlineValues.Box((int)box[1], (nint)((byte*)box + ValueOffset));
                return true;
            }
        }

        obj = null;
        return false;
    }

    private int Allocate(object obj)
    {
        int id = TakeSlot(obj);
        _ids[obj] = id;
        return id;
    }

    /// <summary>A free slot (or a new one) now holding the object.</summary>
    private int TakeSlot(object obj)
    {
        if (_free.TryPop(out int id))
        {
            _slots[id] = obj;
            return id;
        }

        _slots.Add(obj);
        return _slots.Count - 1;
    }

    private void Free(int id)
    {
        object? obj = _slots[id];
        if (obj is null)
        {
            return;
        }

        _slots[id] = null;
        _free.Push(id);
        if (_ids.TryGetValue(obj, out int current) && current == id)
        {
            _ids.Remove(obj);
        }
    }

    private int MetaRefFor(Type type)
    {
        if (_metaByType.TryGetValue(type, out int r))
        {
            return r;
        }

        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (_registered.Contains(t))
            {
                r = _metaByType[t];
                _metaByType[type] = r;
                return r;
            }
        }

        return _opaqueMetaRef;
    }

    private sealed class GcFunction(LuaState state) : LuaCallable(state)
    {
        public override int Invoke(nint L)
        {
            var api = State.Api;
            if (api.lua_type(L, 1) == LUA_TUSERDATA)
            {
                var box = (uint*)api.lua_touserdata(L, 1);
                if (box[0] == Magic)
                {
                    State.Objects.Free((int)box[1]);
                }
            }

            return 0;
        }
    }

    private sealed class ToStringFunction(LuaState state) : LuaCallable(state)
    {
        public override int Invoke(nint L)
        {
            string text;
            try
            {
                text = State.Objects.TryGet(L, 1, out object? o) ? o!.ToString() ?? o.GetType().Name : "null";
            }
            catch (Exception ex)
            {
                text = ex.Message;
            }

            State.Api.lua_pushstring(L, text);
            return 1;
        }
    }

    private sealed class EqFunction(LuaState state) : LuaCallable(state)
    {
        public override int Invoke(nint L)
        {
            var objects = State.Objects;
            bool eq = objects.TryGet(L, 1, out object? a) && objects.TryGet(L, 2, out object? b) && ReferenceEquals(a, b);
            State.Api.lua_pushboolean(L, eq ? 1 : 0);
            return 1;
        }
    }
}
