using System.Text;
using System.Text.Unicode;
using Zendra.Lua;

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
        var w = Enter(table.State, plan, out var top);
        try
        {
            w.Push(table);
            DecodeInto(plan, buffer, w, HandleKeeper.RootToken, new HandleKeeper(table, tableList));
        }
        finally
        {
            w.SetTop(top);
        }
    }

    /// <summary>
    /// Builds the table the scripts get for one message, {dataType = type, data = decoded body}.
    /// The message table and its data table are held first, then every table the body makes.
    /// </summary>
    /// <returns>A handle to the message table, for the caller to pass on and dispose.</returns>
    public static LuaTable DecodeMessage(LuaState lua, int type, DescriptorPlan plan, ByteBuffer buffer, FrameTables held)
    {
        var w = Enter(lua, plan, out var top);
        try
        {
            held.Begin(w);
            ITableKeeper keeper = held;
            w.PushTable(0, 2);
            keeper.Keep(w);
            var message = w.TableAt(-1);
            held.PushDataTypeKey(w);
            w.PushNumber(type);
            w.SetField(-3);
            held.PushDataKey(w);
            w.PushTable(0, plan.Fields.Length);
            var data = keeper.Keep(w);
            try
            {
                DecodeInto(plan, buffer, w, data, keeper);
            }
            catch
            {
                message.Dispose();
                throw;
            }

            w.SetField(-3);
            return message;
        }
        finally
        {
            w.SetTop(top);
        }
    }

    /// <summary>Decodes into the table on top of the stack, held under <paramref name="token"/>; the table stays on top.</summary>
    private static void DecodeInto(DescriptorPlan plan, ByteBuffer buffer, LuaStack w, int token, ITableKeeper keeper)
    {
        var target = w.Top;
        plan.Check();
        foreach (var field in plan.Fields)
        {
            field.Check();
            switch (field.Kind)
            {
                case FieldKind.Number:
                    SetNumber(w, target, field, buffer.readInt16BE());
                    break;
                case FieldKind.Float:
                    SetNumber(w, target, field, buffer.readFloatBE());
                    break;
                case FieldKind.Boolean:
                    var flag = buffer.ReadByte() == 1;
                    PushKey(w, field);
                    w.PushBoolean(flag);
                    w.SetField(target);
                    break;
                case FieldKind.String:
                    var text = buffer.ReadRaw(buffer.readInt16BE());
                    PushKey(w, field);
                    PushUtf8(w, text);
                    w.SetField(target);
                    break;
                case FieldKind.MagicNumber:
                    if (ReadMagic(buffer) is { } magic)
                    {
                        SetNumber(w, target, field, magic);
                    }

                    break;
                case FieldKind.Array:
                    DecodeArray(field, buffer, w, target, token, keeper);
                    break;
                default:
                    break;
            }
        }
    }

    private static void DecodeArray(DescriptorField field, ByteBuffer buffer, LuaStack w, int target, int token, ITableKeeper keeper)
    {
        var intoKey = field.Key.Length > 0;
        if (intoKey)
        {
            PushKey(w, field);
        }

        // Tables are made at their final size, so filling them never grows them.
        var count = buffer.readInt16BE();
        w.PushTable(Math.Max(count, 0), 0);
        keeper.Keep(w);
        var elementFields = field.Elements?.Fields.Length ?? 0;
        for (var k = 1; k <= count; k++)
        {
            w.PushTable(0, elementFields);
            var element = keeper.Keep(w);
            DecodeInto(field.RequireElements(), buffer, w, element, keeper);
            w.SetIndex(-2, k);
        }

        if (intoKey)
        {
            w.SetField(target);
        }
        else
        {
            // The enclosing table itself is the list: later fields of this sequence go into it too.
            keeper.Repoint(w, token);
            w.Replace(target);
        }
    }

    /// <summary>Sets the field's key in the table at stack index <paramref name="target"/> to a number.</summary>
    private static void SetNumber(LuaStack w, int target, DescriptorField field, double value)
    {
        PushKey(w, field);
        w.PushNumber(value);
        w.SetField(target);
    }

    /// <summary>Pushes the field's key, from the registry once it has been made in this VM.</summary>
    private static void PushKey(LuaStack w, DescriptorField field)
    {
        var cached = field.KeyInVm;
        if (cached is not null && ReferenceEquals(cached.State, w.State))
        {
            w.PushReferenced(cached.Reference);
            return;
        }

        w.PushString(field.KeyBytes);
        if (!field.KeepKey)
        {
            return;
        }

        w.PushCopy(-1);
        field.KeyInVm = new CachedKey(w.State, w.Reference());
    }

    /// <summary>Pushes text that is valid UTF-8 as it is; anything else is decoded with replacement characters first.</summary>
    private static void PushUtf8(LuaStack w, ReadOnlySpan<byte> text)
    {
        if (Utf8.IsValid(text))
        {
            w.PushString(text);
        }
        else
        {
            w.PushString(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(text)));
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
    /// and the message table; <paramref name="top"/> is the stack height to restore when done.
    /// </summary>
    private static LuaStack Enter(LuaState lua, DescriptorPlan plan, out int top)
    {
        // A closed VM has no stack to build on.
        ObjectDisposedException.ThrowIf(lua.IsDisposed, lua);
        var w = new LuaStack(lua);
        top = w.Top;
        if (!w.Reserve((plan.Depth * SlotsPerLevel) + SlotsPerLevel))
        {
            throw new InvalidOperationException("the Lua stack cannot grow for a message nested this deep");
        }

        return w;
    }
}
