using System.Text.Json;
using Zendra.Lua;

namespace Zendra.Host.Net;

/// <summary>
/// Walks a message descriptor and a message body side by side; all values on the wire are
/// big-endian. Nothing is caught here: a failure ends the message and the caller logs and drops it.
/// </summary>
public static class MessageDecoder
{
    /// <summary>Decodes into a script table; every table made on the way is appended to <paramref name="tableList"/>.</summary>
    /// <remarks>An array field with an empty "pname" re-points <paramref name="table"/> to the array's table.</remarks>
    public static void Decode(JsonElement node, ByteBuffer buffer, LuaTable table, List<LuaTable>? tableList) =>
        Decode(DescriptorPlan.Compile(node), buffer, table, tableList);

    /// <summary>The same walk into a host dictionary: numbers as int (tag 1 as byte), floats as float, arrays as lists of dictionaries.</summary>
    public static void DecodeDict(JsonElement node, ByteBuffer buffer, Dictionary<string, object> dictionary) =>
        DecodeDict(DescriptorPlan.Compile(node), buffer, dictionary);

    internal static void Decode(DescriptorPlan plan, ByteBuffer buffer, LuaTable table, List<LuaTable>? tableList) =>
        LuaTableDecoder.Decode(plan, buffer, table, tableList);

    internal static void DecodeDict(DescriptorPlan plan, ByteBuffer buffer, Dictionary<string, object> dictionary)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(dictionary);
        plan.Check();
        foreach (var field in plan.Fields)
        {
            field.Check();
            var key = field.Key;
            switch (field.Kind)
            {
                case FieldKind.Number:
                    dictionary[key] = buffer.readInt16BE();
                    break;
                case FieldKind.Float:
                    dictionary[key] = buffer.readFloatBE();
                    break;
                case FieldKind.Boolean:
                    dictionary[key] = buffer.ReadByte() == 1;
                    break;
                case FieldKind.String:
                    dictionary[key] = buffer.ReadString(buffer.readInt16BE());
                    break;
                case FieldKind.MagicNumber:
                    object? magic = buffer.ReadByte() switch
                    {
                        1 => buffer.ReadByte(),
                        2 => buffer.readInt16BE(),
                        3 => buffer.readInt32BE(),
                        4 => buffer.readFloatBE(),
                        _ => null,
                    };
                    if (magic is not null)
                    {
                        dictionary[key] = magic;
                    }

                    break;
                case FieldKind.Array:
                    var list = new List<Dictionary<string, object>>();
                    var count = buffer.readInt16BE();
                    for (var k = 1; k <= count; k++)
                    {
                        var element = new Dictionary<string, object>();
                        DecodeDict(field.RequireElements(), buffer, element);
                        list.Add(element);
                    }

                    // An array with an empty "pname" is read past but has nowhere to go here.
                    if (key.Length > 0)
                    {
                        dictionary[key] = list;
                    }

                    break;
                default:
                    break;
            }
        }
    }
}
