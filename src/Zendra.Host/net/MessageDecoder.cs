using System.Text.Json;
using Zendra.Lua;

namespace Zendra.Host.Net;

/// <summary>
/// Walks a message descriptor and a message body side by side. A descriptor node is either one
/// field (a JSON object with "name") or a sequence of fields (a JSON array, or an object whose
/// member values are taken in written order). All values on the wire are big-endian. Nothing
/// is caught here: a failure ends the message and the caller logs and drops it.
/// </summary>
public static class MessageDecoder
{
    /// <summary>Decodes into a script table; every table made on the way is appended to <paramref name="tableList"/>.</summary>
    /// <remarks>An array field with an empty "pname" re-points <paramref name="table"/> to the array's table.</remarks>
    public static void Decode(JsonElement node, ByteBuffer buffer, LuaTable table, List<LuaTable>? tableList)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(table);
        if (IsField(node))
        {
            DecodeField(node, buffer, table, tableList);
            return;
        }

        foreach (var member in Members(node))
        {
            if (member.ValueKind == JsonValueKind.Object)
            {
                DecodeField(member, buffer, table, tableList);
            }
        }
    }

    /// <summary>The same walk into a host dictionary: numbers as int (tag 1 as byte), floats as float, arrays as lists of dictionaries.</summary>
    public static void DecodeDict(JsonElement node, ByteBuffer buffer, Dictionary<string, object> dictionary)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(dictionary);
        if (IsField(node))
        {
            DecodeDictField(node, buffer, dictionary);
            return;
        }

        foreach (var member in Members(node))
        {
            if (member.ValueKind == JsonValueKind.Object)
            {
                DecodeDictField(member, buffer, dictionary);
            }
        }
    }

    private static bool IsField(JsonElement node) => node.ValueKind == JsonValueKind.Object && node.TryGetProperty("name", out _);

    private static IEnumerable<JsonElement> Members(JsonElement node) => node.ValueKind switch
    {
        JsonValueKind.Array => node.EnumerateArray(),
        JsonValueKind.Object => node.EnumerateObject().Select(p => p.Value),
        _ => throw new FormatException("a message descriptor must be a JSON object or array, not " + Describe(node)),
    };

    private static void DecodeField(JsonElement field, ByteBuffer buffer, LuaTable table, List<LuaTable>? tableList)
    {
        var (kind, key) = KindAndKey(field);
        switch (kind)
        {
            case "number":
                table[key] = buffer.readInt16BE();
                break;
            case "float":
                table[key] = (double)buffer.readFloatBE();
                break;
            case "boolean":
                table[key] = buffer.ReadByte() == 1;
                break;
            case "string":
                table[key] = buffer.ReadString(buffer.readInt16BE());
                break;
            case "magicNumber":
                var magic = ReadMagic(buffer);
                if (magic is { } value)
                {
                    table[key] = value;
                }

                break;
            case "array":
                var sub = field.TryGetProperty("data", out var data) ? data : default;
                var array = table.State.NewTable();
                tableList?.Add(array);
                var count = buffer.readInt16BE();
                for (var k = 1; k <= count; k++)
                {
                    var element = table.State.NewTable();
                    tableList?.Add(element);
                    Decode(ElementDescriptor(sub, key), buffer, element, tableList);
                    array[k] = element;
                }

                if (key.Length == 0)
                {
                    // The enclosing table itself is the list.
                    table.Repoint(array);
                }
                else
                {
                    table[key] = array;
                }

                break;
            default:
                break;
        }
    }

    private static void DecodeDictField(JsonElement field, ByteBuffer buffer, Dictionary<string, object> dictionary)
    {
        var (kind, key) = KindAndKey(field);
        switch (kind)
        {
            case "number":
                dictionary[key] = buffer.readInt16BE();
                break;
            case "float":
                dictionary[key] = buffer.readFloatBE();
                break;
            case "boolean":
                dictionary[key] = buffer.ReadByte() == 1;
                break;
            case "string":
                dictionary[key] = buffer.ReadString(buffer.readInt16BE());
                break;
            case "magicNumber":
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
            case "array":
                var sub = field.TryGetProperty("data", out var data) ? data : default;
                var list = new List<Dictionary<string, object>>();
                var count = buffer.readInt16BE();
                for (var k = 1; k <= count; k++)
                {
                    var element = new Dictionary<string, object>();
                    DecodeDict(ElementDescriptor(sub, key), buffer, element);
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

    /// <summary>Reads a tag byte and the value it announces; a tag outside 1..4 reads nothing more and yields nothing.</summary>
    private static double? ReadMagic(ByteBuffer buffer) => buffer.ReadByte() switch
    {
        1 => buffer.ReadByte(),
        2 => buffer.readInt16BE(),
        3 => buffer.readInt32BE(),
        4 => buffer.readFloatBE(),
        _ => null,
    };

    private static (string? Kind, string Key) KindAndKey(JsonElement field)
    {
        if (!field.TryGetProperty("name", out var name))
        {
            throw new FormatException("a descriptor field has no \"name\": " + Describe(field));
        }

        if (!field.TryGetProperty("pname", out var pname) || pname.ValueKind != JsonValueKind.String)
        {
            throw new FormatException("a descriptor field has no \"pname\" string: " + Describe(field));
        }

        return (name.ValueKind == JsonValueKind.String ? name.GetString() : null, pname.GetString()!);
    }

    private static JsonElement ElementDescriptor(JsonElement sub, string key) =>
        sub.ValueKind == JsonValueKind.Undefined
            ? throw new FormatException("the array field \"" + key + "\" has elements but no \"data\" to describe them")
            : sub;

    private static string Describe(JsonElement node)
    {
        if (node.ValueKind == JsonValueKind.Undefined)
        {
            return "nothing";
        }

        var text = node.GetRawText();
        return text.Length <= 120 ? text : text[..120] + "...";
    }
}
