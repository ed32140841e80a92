using System.Text.Json;
using Xunit;
using Zendra.Host.Net;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Net;

/// <summary>
/// The dispatch's decoding (message tables built on the stack, held in the frame's holder, which
/// is refilled frame after frame) against the plain walk into a caller's table with handles.
/// </summary>
public sealed class FrameTablesTests
{
    private const string Row = """[ { "name": "number", "pname": "x" }, { "name": "string", "pname": "s" } ]""";

    // Descriptor, body: every kind of field, nesting, repeated and missing fields, hostile counts.
    private static readonly (string Descriptor, string Body)[] s_cases =
    [
        // The worked example: nested element tables, magic tags 3 and 1.
        ("""[ { "name": "number", "pname": "id" }, { "name": "string", "pname": "nick" }, { "name": "array", "pname": "items", "data": [ { "name": "magicNumber", "pname": "v" }, { "name": "boolean", "pname": "on" } ] } ]""",
            "00 2A 00 03 41 42 43 00 02 03 00 01 86 A0 01 01 07 00"),

        // Every fixed kind: -1, 1.5, -0.0, infinity, NaN, the smallest subnormal, magic tags 1, 2, 4 and 9, booleans 1 and 2.
        ("""[ { "name": "number", "pname": "n" }, { "name": "float", "pname": "f" }, { "name": "float", "pname": "z" }, { "name": "float", "pname": "inf" }, { "name": "float", "pname": "nan" }, { "name": "float", "pname": "tiny" }, { "name": "magicNumber", "pname": "m1" }, { "name": "magicNumber", "pname": "m2" }, { "name": "magicNumber", "pname": "m4" }, { "name": "magicNumber", "pname": "m9" }, { "name": "boolean", "pname": "t" }, { "name": "boolean", "pname": "u" } ]""",
            "FF FF 3F C0 00 00 80 00 00 00 7F 80 00 00 7F C0 00 00 00 00 00 01 01 FF 02 80 00 04 BF 80 00 00 09 01 02"),

        // Strings: UTF-8, bytes that are not UTF-8 (repaired the same way), empty, longer than the body.
        ("""[ { "name": "string", "pname": "a" }, { "name": "string", "pname": "b" }, { "name": "string", "pname": "c" }, { "name": "string", "pname": "d", "length": 4 } ]""",
            "00 03 E4 B8 AD 00 02 FF 41 00 00 00 09 68 69"),

        // Arrays of arrays, and a field after them.
        ("""[ { "name": "array", "pname": "outer", "data": [ { "name": "number", "pname": "k" }, { "name": "array", "pname": "rows", "data": """ + Row + """ } ] }, { "name": "boolean", "pname": "last" } ]""",
            "00 02 00 01 00 02 00 05 00 01 61 00 06 00 00 00 02 00 00 01"),

        // A repeated key: the later value wins, and a magic tag outside 1..4 keeps the earlier one.
        ("""[ { "name": "number", "pname": "a" }, { "name": "number", "pname": "a" }, { "name": "number", "pname": "b" }, { "name": "magicNumber", "pname": "b" } ]""",
            "00 01 00 02 00 03 09"),

        // Empty "pname" arrays: at the top (the data becomes the list, later fields land in it) and inside elements.
        ("""[ { "name": "number", "pname": "gone" }, { "name": "array", "pname": "", "data": [ { "name": "array", "pname": "", "data": { "name": "number", "pname": "n" } } ] }, { "name": "string", "pname": "after" } ]""",
            "00 07 00 02 00 01 00 05 00 02 00 06 00 07 00 02 6F 6B"),

        // Empty and missing things: an empty sequence element, count 0, a negative count, unknown kinds, non-object members.
        ("""[ 5, "x", { "name": "array", "pname": "e", "data": {} }, { "name": "array", "pname": "z", "data": {} }, { "name": "array", "pname": "neg" }, { "name": "int64", "pname": "q" }, { "name": 3, "pname": "r" } ]""",
            "00 02 00 00 FF FE"),
        ("[]", "01 02 03"),
        ("{}", ""),

        // Hostile bodies and descriptors fail the same way on both paths.
        ("""[ { "name": "string", "pname": "s" } ]""", "FF FF 41"),
        ("""[ { "name": "array", "pname": "xs", "data": """ + Row + """ } ]""", "7F FF 00 01 00 01 41"),
        ("""[ { "name": "array", "pname": "xs", "data": {} } ]""", "7F FF"),
        ("""[ { "name": "float", "pname": "f" } ]""", "3F C0"),
        ("""[ { "name": "number" } ]""", "00 01"),
        ("""[ { "pname": "x" } ]""", "00 01"),
        ("""{ "name": "array", "pname": "xs" }""", "00 01 00 05"),
        ("\"text\"", "00"),
    ];

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void The_frame_path_builds_what_the_handle_walk_builds(LuaRuntimeKind runtime)
    {
        using var lua = new LuaState(new LuaOptions { Runtime = runtime });
        var held = new FrameTables();

        // Twice through, so that every case also meets a holder refilled by earlier frames.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var (descriptor, body) in s_cases)
            {
                held.Clear();
                Assert.Equal(Walked(lua, descriptor, body), Framed(lua, held, descriptor, body));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Several_messages_in_one_frame_are_all_held_in_order(LuaRuntimeKind runtime)
    {
        using var lua = new LuaState(new LuaOptions { Runtime = runtime });
        var held = new FrameTables();
        var plan = Plan(Row);

        for (var i = 0; i < 12; i++)
        {
            using var message = LuaTableDecoder.DecodeMessage(lua, i + 1, plan, new ByteBuffer(Hex.Parse("00 " + i.ToString("X2") + " 00 00")), held);
        }

        Assert.Equal(24, held.Count);
        for (var i = 0; i < 12; i++)
        {
            Assert.Equal("{data={s=\"\",x=" + i + "},dataType=" + (i + 1) + "}", LuaDump.Of(lua, held[2 * i]));
            Assert.Equal("{s=\"\",x=" + i + "}", LuaDump.Of(lua, held[(2 * i) + 1]));
        }
    }

    [Theory]
    [InlineData(LuaRuntimeKind.Puc, 2)]
    [InlineData(LuaRuntimeKind.LuaJit, 2)]
    [InlineData(LuaRuntimeKind.Puc, 400)]
    [InlineData(LuaRuntimeKind.LuaJit, 400)]
    public void A_cleared_frame_lets_go_of_its_tables(LuaRuntimeKind runtime, int rows)
    {
        // A small frame's holder is emptied and kept; a big one's is dropped: either way the tables go.
        using var lua = new LuaState(new LuaOptions { Runtime = runtime });
        var held = new FrameTables();
        var plan = Plan("""[ { "name": "array", "pname": "xs", "data": """ + Row + """ } ]""");
        var body = new byte[2 + (rows * 4)];
        body[0] = (byte)(rows >> 8);
        body[1] = (byte)rows;
        lua.DoString("seen = setmetatable({}, { __mode = 'k' })");

        using (var message = LuaTableDecoder.DecodeMessage(lua, 1, plan, new ByteBuffer(body), held))
        {
            lua.SetGlobal("m", message);
            lua.DoString("for _, row in ipairs(m.data.xs) do seen[row] = true end seen[m] = true m = nil");
        }

        Assert.Equal(rows + 3, held.Count);
        held.Clear();
        lua.DoString("collectgarbage() collectgarbage()");

        Assert.Empty(held);
        Assert.Equal([0.0], lua.DoString("local n = 0 for _ in pairs(seen) do n = n + 1 end return n"));

        // The next frame fills the holder again.
        using var next = LuaTableDecoder.DecodeMessage(lua, 1, plan, new ByteBuffer(Hex.Parse("00 01 00 09 00 00")), held);
        Assert.Equal("{[1]={s=\"\",x=9}}", LuaDump.Of(lua, held[2]));
    }

    [Fact]
    public void The_tables_of_a_closed_vm_are_not_read()
    {
        var held = new FrameTables();
        var lua = new LuaState();
        using (LuaTableDecoder.DecodeMessage(lua, 1, Plan(Row), new ByteBuffer(Hex.Parse("00 01 00 00")), held))
        {
        }

        lua.Dispose();

        Assert.Throws<ObjectDisposedException>(() => held[0]);
        held.Clear();
        Assert.Empty(held);
    }

    private static DescriptorPlan Plan(string descriptor)
    {
        using var document = JsonDocument.Parse(descriptor);
        return DescriptorPlan.Compile(document.RootElement, keepKeys: true);
    }

    /// <summary>The plain walk: the data, then every table made, in order; or the failure.</summary>
    private static string Walked(LuaState lua, string descriptor, string body)
    {
        var tables = new List<LuaTable>();
        return Outcome(() =>
        {
            using var document = JsonDocument.Parse(descriptor);
            var data = lua.NewTable();
            MessageDecoder.Decode(document.RootElement, new ByteBuffer(Hex.Parse(body)), data, tables);
            return string.Join(" | ", new[] { data }.Concat(tables).Select(t => LuaDump.Of(lua, t)));
        });
    }

    /// <summary>The dispatch's decoding, told the same way (the message table itself checked and left out).</summary>
    private static string Framed(LuaState lua, FrameTables held, string descriptor, string body) => Outcome(() =>
    {
        using var message = LuaTableDecoder.DecodeMessage(lua, 7, Plan(descriptor), new ByteBuffer(Hex.Parse(body)), held);
        Assert.True(held[0].SameValue(message));
        Assert.Equal(7.0, message["dataType"]);
        Assert.True(held[1].SameValue((LuaTable)message["data"]!));
        return string.Join(" | ", held.Skip(1).Select(t => LuaDump.Of(lua, t)));
    });

    private static string Outcome(Func<string> decode)
    {
        try
        {
            return decode();
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or ArgumentOutOfRangeException)
        {
            return "fails: " + e.GetType().Name + ": " + e.Message;
        }
    }
}
