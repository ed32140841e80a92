using System.Text;
using System.Text.Unicode;
using Zendra.Lua;
using Zendra.Lua.Native;

namespace Zendra.Host.Net;

/// <summary>
/// Builds a decoded message straight on the Lua stack: each field is one key push, one value
/// push and one raw set, so a message costs a few native calls per field. Every table made is
/// held through a keeper: handles in a caller's list, or the frame's holder table.
/// </summary>
internal static class LuaTableDecoder
{
    // A table, a key and a value at each nesting level, and one spare.
    private const int SlotsPerLevel = 4;

    public static void Decode(DescriptorPlan plan, ByteBuffer buffer, LuaTable table, List<LuaTable>? tableList)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(table);
        var lua = table.State;
        var top = Enter(lua, plan);
        var api = lua.Api;
        var L = lua.Handle;
        try
        {
            lua.Push(L, table);
            DecodeInto(plan, buffer, lua, L, HandleKeeper.RootToken, new HandleKeeper(table, tableList));
        }
        finally
        {
            api.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Builds the table the scripts get for one message, {dataType = type, data = decoded body}.
    /// The message table and its data table are held first, then every table the body makes.
    /// </summary>
    /// <returns>A handle to the message table, for the caller to pass on and dispose.</returns>
    public static LuaTable DecodeMessage(LuaState lua, int type, DescriptorPlan plan, ByteBuffer buffer, FrameTables held)
    {
        var top = Enter(lua, plan);
        var api = lua.Api;
        var L = lua.Handle;
        try
        {
            held.Begin(lua, L);
            ITableKeeper keeper = held;
            api.lua_createtable(L, 0, 2);
            keeper.Keep(L);
            var message = (LuaTable)lua.ToObject(L, -1)!;
            held.PushDataTypeKey(L);
            api.lua_pushnumber(L, type);
            api.lua_rawset(L, -3);
            held.PushDataKey(L);
            api.lua_createtable(L, 0, plan.Fields.Length);
            var data = keeper.Keep(L);
            try
            {
                DecodeInto(plan, buffer, lua, L, data, keeper);
            }
            catch
            {
                message.Dispose();
                throw;
            }

            api.lua_rawset(L, -3);
            return message;
        }
        finally
        {
            api.lua_settop(L, top);
        }
    }

    /// <summary>Decodes into the table on top of the stack, held under <paramref name="token"/>; the table stays on top.</summary>
    private static void DecodeInto(DescriptorPlan plan, ByteBuffer buffer, LuaState lua, nint L, int token, ITableKeeper keeper)
    {
        var api = lua.Api;
        var target = api.lua_gettop(L);
        plan.Check();
        foreach (var field in plan.Fields)
        {
            field.Check();
            switch (field.Kind)
            {
                case FieldKind.Number:
                    SetNumber(lua, L, target, field, buffer.readInt16BE());
                    break;
                case FieldKind.Float:
                    SetNumber(lua, L, target, field, buffer.readFloatBE());
                    break;
                case FieldKind.Boolean:
                    var flag = buffer.ReadByte() == 1;
                    PushKey(lua, L, field);
                    api.lua_pushboolean(L, flag ? 1 : 0);
                    api.lua_rawset(L, target);
                    break;
                case FieldKind.String:
                    var text = buffer.ReadRaw(buffer.readInt16BE());
                    PushKey(lua, L, field);
                    PushUtf8(api, L, text);
                    api.lua_rawset(L, target);
                    break;
                case FieldKind.MagicNumber:
                    if (ReadMagic(buffer) is { } magic)
                    {
                        SetNumber(lua, L, target, field, magic);
                    }

                    break;
                case FieldKind.Array:
                    DecodeArray(field, buffer, lua, L, target, token, keeper);
                    break;
                default:
                    break;
            }
        }
    }

    private static void DecodeArray(DescriptorField field, ByteBuffer buffer, LuaState lua, nint L, int target, int token, ITableKeeper keeper)
    {
        var api = lua.Api;
        var intoKey = field.Key.Length > 0;
        if (intoKey)
        {
            PushKey(lua, L, field);
        }

        // Tables are made at their final size, so filling them never grows them.
        var count = buffer.readInt16BE();
        api.lua_createtable(L, Math.Max(count, 0), 0);
        keeper.Keep(L);
        var elementFields = field.Elements?.Fields.Length ?? 0;
        for (var k = 1; k <= count; k++)
        {
            api.lua_createtable(L, 0, elementFields);
            var element = keeper.Keep(L);
            DecodeInto(field.RequireElements(), buffer, lua, L, element, keeper);
            api.lua_rawseti(L, -2, k);
        }

        if (intoKey)
        {
            api.lua_rawset(L, target);
        }
        else
        {
            // The enclosing table itself is the list: later fields of this sequence go into it too.
            keeper.Repoint(L, token);
            api.lua_replace(L, target);
        }
    }

    /// <summary>Sets the field's key in the table at stack index <paramref name="target"/> to a number.</summary>
    private static void SetNumber(LuaState lua, nint L, int target, DescriptorField field, double value)
    {
        PushKey(lua, L, field);
        lua.Api.lua_pushnumber(L, value);
        lua.Api.lua_rawset(L, target);
    }

    /// <summary>Pushes the field's key, from the registry once it has been made in this VM.</summary>
    private static void PushKey(LuaState lua, nint L, DescriptorField field)
    {
        var api = lua.Api;
        var cached = field.KeyInVm;
        if (cached is not null && ReferenceEquals(cached.State, lua))
        {
            api.lua_rawgeti(L, LuaMacros.LUA_REGISTRYINDEX, cached.Reference);
            return;
        }

        api.lua_pushbytes(L, field.KeyBytes);
        if (!field.KeepKey)
        {
            return;
        }

        api.lua_pushvalue(L, -1);
        field.KeyInVm = new CachedKey(lua, api.luaL_ref(L, LuaMacros.LUA_REGISTRYINDEX));
    }

    /// <summary>Pushes text that is valid UTF-8 as it is; anything else is decoded with replacement characters first.</summary>
    private static void PushUtf8(LuaApi api, nint L, ReadOnlySpan<byte> text)
    {
        if (Utf8.IsValid(text))
        {
            api.lua_pushbytes(L, text);
        }
        else
        {
            api.lua_pushbytes(L, Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(text)));
        }
    }

    private static double? ReadMagic(ByteBuffer buffer) => buffer.ReadByte() switch
    {
        1 => buffer.ReadByte(),
        2 => buffer.readInt16BE(),
        3 => buffer.readInt32BE(),
        4 => buffer.readFloatBE(),
        _ => null,
    };

    /// <summary>
    /// Makes room on the stack, once, for the deepest message the plan can produce, plus the holder
    /// and the message table.
    /// </summary>
    /// <returns>The stack height to restore when the message is done.</returns>
    private static int Enter(LuaState lua, DescriptorPlan plan)
    {
        // A closed VM has no stack to build on.
        ObjectDisposedException.ThrowIf(lua.IsDisposed, lua);
        var L = lua.Handle;
        var top = lua.Api.lua_gettop(L);
        if (lua.Api.lua_checkstack(L, (plan.Depth * SlotsPerLevel) + SlotsPerLevel) == 0)
        {
            throw new InvalidOperationException("the Lua stack cannot grow for a message nested this deep");
        }

        return top;
    }
}
