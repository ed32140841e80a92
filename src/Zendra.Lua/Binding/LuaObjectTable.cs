using System.Runtime.CompilerServices;
using Zendra.Lua.Native;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua.Binding;

/// <summary>
/// Host objects as userdata. Each userdata holds a slot id; the same live object always yields
/// the same userdata (a weak-valued id → userdata table on the Lua side) and the slot is freed by
/// the userdata's __gc.
/// </summary>
internal sealed unsafe class LuaObjectTable
{
    private const uint Magic = 0x5A4C5541;

    private readonly LuaState _state;
    private readonly LuaApi _api;
    private readonly List<object?> _slots = [null];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metaByType = [];
    private readonly HashSet<Type> _registered = [];
    private readonly int _weakRef;
    private readonly int _opaqueMetaRef;
    private readonly int _gcRef;
    private readonly int _tostringRef;
    private readonly int _eqRef;

    public LuaObjectTable(LuaState state)
    {
        _state = state;
        _api = state.Api;
        nint L = state.Handle;

        _api.lua_newtable(L);
        _api.lua_newtable(L);
        _api.lua_pushstring(L, "v");
        _api.lua_setfield(L, -2, "__mode");
        _api.lua_setmetatable(L, -2);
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
            PushValue(L, obj);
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

    private void PushValue(nint L, object value)
    {
        int id;
        if (_free.Count > 0)
        {
            id = _free.Pop();
            _slots[id] = value;
        }
        else
        {
            id = _slots.Count;
            _slots.Add(value);
        }

        var box = (uint*)_api.lua_newuserdata(L, 8);
        box[0] = Magic;
        box[1] = (uint)id;
        _api.lua_rawgeti(L, LUA_REGISTRYINDEX, MetaRefFor(value.GetType()));
        _api.lua_setmetatable(L, -2);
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
        }

        obj = null;
        return false;
    }

    private int Allocate(object obj)
    {
        int id;
        if (_free.Count > 0)
        {
            id = _free.Pop();
            _slots[id] = obj;
        }
        else
        {
            id = _slots.Count;
            _slots.Add(obj);
        }

        _ids[obj] = id;
        return id;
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
