/*
 * Walks a descriptor and a JSON value side by side and appends the bytes to the caller's buffer.
 * Encode takes a single field or a container of fields and hands each to EncodeField, which calls
 * Encode again for the elements of an array, so nesting follows the descriptor. Fields come out in
 * the descriptor's order, not in that of the values. A failure throws partway, with the bytes
 * written so far left in the buffer.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Zendra.DevServer.GameServer;

/// <summary>
/// Lays out values the way a message descriptor says, big-endian: the inverse of the host's
/// decoder, written separately so that each side checks the other.
/// </summary>
public static class MessageEncoder
{
    /// <summary>Appends the fields of <paramref name="values"/> (a JSON object, or a list for an array with an empty "pname").</summary>
    public static void Encode(JsonElement descriptor, JsonElement values, IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (descriptor.ValueKind == JsonValueKind.Object && descriptor.TryGetProperty("name", out _))
        {
            EncodeField(descriptor, values, output);
            return;
        }

        // Container form: the fields may be the items of an array or the property values of an
        // object, whose keys are ignored. Entries that are not objects are skipped below.
        IEnumerable<JsonElement> members = descriptor.ValueKind switch
        {
            JsonValueKind.Array => descriptor.EnumerateArray(),
            JsonValueKind.Object => descriptor.EnumerateObject().Select(p => p.Value),
            _ => throw new FormatException("a descriptor is a JSON object or array, not " + descriptor.ValueKind),
        };
        foreach (var member in members.Where(m => m.ValueKind == JsonValueKind.Object))
        {
            EncodeField(member, values, output);
        }
    }

    /// <summary>The smallest magic-number tag that carries the value: 1 byte, 2 or 4 signed bytes, or a float.</summary>
    public static byte MagicTag(double value) => value switch
    {
        _ when value != Math.Floor(value) || value < int.MinValue || value > int.MaxValue => 4,
        >= 0 and <= 255 => 1,
        >= short.MinValue and <= short.MaxValue => 2,
        _ => 3,
    };

    private static void EncodeField(JsonElement field, JsonElement values, IBufferWriter<byte> output)
    {
        var kind = field.GetProperty("name").GetString();
        var pname = field.TryGetProperty("pname", out var p) ? p.GetString() ?? "" : throw new FormatException("a field without \"pname\"");
        if (kind == "array")
        {
            var list = pname.Length == 0 ? values : Value(values, pname);
            // Without "data" an empty list still encodes as the count 0, while a list with
            // elements fails in Encode, since an undefined descriptor is neither object nor array.
            var data = field.TryGetProperty("data", out var d) ? d : default;
            WriteInt16(output, list.GetArrayLength());
            foreach (var element in list.EnumerateArray())
            {
                Encode(data, element, output);
            }

            return;
        }

        switch (kind)
        {
            case "number":
                WriteInt16(output, Value(values, pname).GetInt32());
                break;
            case "float":
                BinaryPrimitives.WriteSingleBigEndian(output.GetSpan(4), Value(values, pname).GetSingle());
                output.Advance(4);
                break;
            case "boolean":
                Write(output, Value(values, pname).GetBoolean() ? (byte)1 : (byte)0);
                break;
            case "string":
                var text = Encoding.UTF8.GetBytes(Value(values, pname).GetString() ?? "");
                // Counts UTF-8 bytes, not characters: "é" gives 00 02 C3 A9. More than 32767 bytes
                // throws.
                WriteInt16(output, text.Length);
                output.Write(text);
                break;
            case "magicNumber":
                WriteMagic(output, Value(values, pname).GetDouble());
                break;
            default:
                break;
        }
    }

    private static void WriteMagic(IBufferWriter<byte> output, double value)
    {
        // The tag goes first because it settles the size and kind of what follows: 200 gives 01
        // C8, 300 gives 02 01 2C, 100000 gives 03 00 01 86 A0 and 12.5 gives 04 41 48 00 00.
        var tag = MagicTag(value);
        Write(output, tag);
        switch (tag)
        {
            case 1:
                Write(output, (byte)value);
                break;
            case 2:
                WriteInt16(output, (int)value);
                break;
            case 3:
                BinaryPrimitives.WriteInt32BigEndian(output.GetSpan(4), (int)value);
                output.Advance(4);
                break;
            default:
                BinaryPrimitives.WriteSingleBigEndian(output.GetSpan(4), (float)value);
                output.Advance(4);
                break;
        }
    }

    /// <summary>
    /// A property that is present but null passes here and is left to the caller's getter: a string
    /// field turns it into "", a number field throws.
    /// </summary>
    private static JsonElement Value(JsonElement values, string pname) =>
        values.ValueKind == JsonValueKind.Object && values.TryGetProperty(pname, out var v)
            ? v
            : throw new FormatException("no value for field \"" + pname + "\"");

    private static void WriteInt16(IBufferWriter<byte> output, int value)
    {
        // Checked before the cast, which would wrap 40000 to -25536 in silence. Array counts and
        // string lengths come through here too, so their limit is 32767.
        if (value is < short.MinValue or > short.MaxValue)
        {
            throw new FormatException(value + " does not fit a 16-bit field");
        }

        BinaryPrimitives.WriteInt16BigEndian(output.GetSpan(2), (short)value);
        output.Advance(2);
    }

    private static void Write(IBufferWriter<byte> output, byte value)
    {
        output.GetSpan(1)[0] = value;
        output.Advance(1);
    }
}
