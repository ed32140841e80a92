using Zendra.Lua.Native;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua.Binding;

// Swept objects (ILuaSweptObject): userdata without __gc. A finalizer per object costs more than
// the object (the collector keeps the userdata one more cycle and calls back into the host for
// each); instead the weak id → userdata table tells which of them Lua has let go, checked once a
// collection cycle has ended (a weakly held canary table is gone then).
internal sealed unsafe partial class LuaObjectTable
{
    /// <summary>Swept pushes between two looks at the canary.</summary>
    private const int SweepCheckEvery = 1024;

    private readonly List<int> _swept = [];
    private readonly Dictionary<Type, int> _sweptMetaByType = [];
    private int _canaryRef;
    private int _sweptPushes;

    // The last type pushed and its metatable: a flood is of one type.
    private Type? _lastSweptType;
    private int _lastSweptMeta;

    private void PushSwept(nint L, object obj, ILuaSweptObject swept)
    {
        var place = swept.LuaSlot;
        if (ReferenceEquals(place.Owner, this) && (uint)place.Slot < (uint)_slots.Count && ReferenceEquals(_slots[place.Slot], obj))
        {
            _api.lua_rawgeti(L, LUA_REGISTRYINDEX, _weakRef);
            _api.lua_rawgeti(L, -1, place.Slot);
            if (_api.lua_type(L, -1) == LUA_TUSERDATA)
            {
                _api.lua_remove(L, -2);
                return;
            }

            // That userdata is gone; the sweep frees its slot.
            _api.lua_pop(L, 2);
        }

        int id = TakeSlot(obj);
        swept.LuaSlot = new LuaSweptSlot(this, id);
        _swept.Add(id);
        var box = (uint*)_api.lua_newuserdata(L, 8);
        box[0] = Magic;
        box[1] = (uint)id;
        var type = obj.GetType();
        if (!ReferenceEquals(type, _lastSweptType))
        {
            _lastSweptMeta = SweptMetaRefFor(L, type);
            _lastSweptType = type;
        }

        _api.lua_rawgeti(L, LUA_REGISTRYINDEX, _lastSweptMeta);
        _api.lua_setmetatable(L, -2);
        _api.lua_rawgeti(L, LUA_REGISTRYINDEX, _weakRef);
        _api.lua_pushvalue(L, -2);
        _api.lua_rawseti(L, -2, id);
        _api.lua_pop(L, 1);

        if (++_sweptPushes >= SweepCheckEvery)
        {
            _sweptPushes = 0;
            SweepIfCollected(L);
        }
    }

    /// <summary>Frees the slots of swept objects whose userdata Lua has collected, once a collection cycle has ended since the last sweep.</summary>
    internal void SweepIfCollected(nint L)
    {
        if (_canaryRef != 0)
        {
            _api.lua_rawgeti(L, LUA_REGISTRYINDEX, _canaryRef);
            _api.lua_rawgeti(L, -1, 1);
            var alive = _api.lua_type(L, -1) != LUA_TNIL;
            _api.lua_pop(L, 2);
            if (alive)
            {
                return;
            }
        }

        Sweep(L);
        PlantCanary(L);
    }

    private void Sweep(nint L)
    {
        _api.lua_rawgeti(L, LUA_REGISTRYINDEX, _weakRef);
        var kept = 0;
        for (var i = 0; i < _swept.Count; i++)
        {
            var id = _swept[i];
            _api.lua_rawgeti(L, -1, id);
            var collected = _api.lua_type(L, -1) != LUA_TUSERDATA;
            _api.lua_pop(L, 1);
            if (collected)
            {
                // Cleared from the weak table: unreachable, and with no __gc nothing can bring it back.
                _slots[id] = null;
                _free.Push(id);
            }
            else
            {
                _swept[kept++] = id;
            }
        }

        _swept.RemoveRange(kept, _swept.Count - kept);
        _api.lua_pop(L, 1);
    }

    /// <summary>A table only a weak table holds: once it is gone, a whole collection cycle has run.</summary>
    private void PlantCanary(nint L)
    {
        if (_canaryRef == 0)
        {
            PushWeakValuedTable(L);
            _canaryRef = _api.luaL_ref(L, LUA_REGISTRYINDEX);
        }

        _api.lua_rawgeti(L, LUA_REGISTRYINDEX, _canaryRef);
        _api.lua_newtable(L);
        _api.lua_rawseti(L, -2, 1);
        _api.lua_pop(L, 1);
    }

    /// <summary>A new table whose values are weak.</summary>
    private void PushWeakValuedTable(nint L)
    {
        _api.lua_newtable(L);
        _api.lua_newtable(L);
        _api.lua_pushstring(L, "v");
        _api.lua_setfield(L, -2, "__mode");
        _api.lua_setmetatable(L, -2);
    }

    /// <summary>The class's metatable without its __gc (made once per type, again after a registration).</summary>
    private int SweptMetaRefFor(nint L, Type type)
    {
        if (_sweptMetaByType.TryGetValue(type, out int r))
        {
            return r;
        }

        _api.lua_rawgeti(L, LUA_REGISTRYINDEX, MetaRefFor(type));
        _api.lua_newtable(L);
        _api.lua_pushnil(L);
        while (_api.lua_next(L, -3) != 0)
        {
            _api.lua_pushvalue(L, -2);
            _api.lua_insert(L, -2);
            _api.lua_rawset(L, -4);
        }

        _api.lua_pushstring(L, "__gc");
        _api.lua_pushnil(L);
        _api.lua_rawset(L, -3);
        r = _api.luaL_ref(L, LUA_REGISTRYINDEX);
        _api.lua_pop(L, 1);
        _sweptMetaByType[type] = r;
        return r;
    }
}
