/*
 * Checks how the bytes of a message become Lua tables or host dictionaries under a JSON descriptor
 * that lists its fields in order. The example-based Lua cases go through Decode, which has
 * NetworkManager.DecodeData fill a fresh table and returns its dump, the nested handles and the
 * number of unread bytes. Another test walks into a Dictionary, and two more compile a
 * DescriptorPlan and build the whole message with LuaTableDecoder. Tables belong to the _lua
 * state, so they must be dumped before Dispose.
 */
using System.Text.Json;
using CsCheck;
using Xunit;
using Zendra.Host.Net;
using Zendra.Lua;

namespace Zendra.Host.Tests.Net;

public sealed class MessageDecoderTests : IDisposable
{
    private const string WorkedExample = """
        [ { "name": "number", "pname": "id" },
          { "name": "string", "pname": "nick" },
          { "name": "array", "pname": "items", "data": [
              { "name": "magicNumber", "pname": "v" },
              { "name": "boolean", "pname": "on" } ] } ]
        """;

    /// <summary>
    /// xUnit makes a new instance for each test case, so no table or global, __test_dump included,
    /// carries over between cases.
    /// </summary>
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// 00 2A is id 42, 00 03 is the length of ABC, and 00 02 is the item count. Item 1 reads tag 03
    /// with 00 01 86 A0 (100000), then 01 for true; item 2 reads tag 01 with 07, then 00 for false.
    /// </summary>
    [Fact]
    public void The_worked_example_decodes_into_nested_tables()
    {
        var (text, tables, left) = Decode(WorkedExample, "00 2A 00 03 41 42 43 00 02 03 00 01 86 A0 01 01 07 00");

        Assert.Equal("{id=42,items={[1]={on=true,v=100000},[2]={on=false,v=7}},nick=\"ABC\"}", text);
        // The handles come parent first: the items list, then its two elements. The outer table,
        // which the caller supplied, is not among them.
        Assert.Equal(3, tables.Count);
        Assert.Equal("{[1]={on=true,v=100000},[2]={on=false,v=7}}", LuaDump.Of(_lua, tables[0]));
        Assert.Equal("{on=true,v=100000}", LuaDump.Of(_lua, tables[1]));
        Assert.Equal("{on=false,v=7}", LuaDump.Of(_lua, tables[2]));
        Assert.Equal(0, left);
    }

    /// <summary>
    /// Checking the bytes left catches a field that reads too much or too little even when the text
    /// matches. Numbers are signed 16-bit big-endian, so FF 9C is -100. The first byte of a
    /// magicNumber picks the form: 1 an unsigned byte, 2 a 16-bit integer, 3 a 32-bit integer, 4 a
    /// float. An object with a string name is itself one field; otherwise its members are the
    /// fields.
    /// </summary>
    [Theory]
    [InlineData("one field", """{ "name": "number", "pname": "hp" }""", "FF 9C 01", "{hp=-100}", 1)]
    [InlineData("object members in written order", """{ "a": { "name": "boolean", "pname": "x" }, "b": { "name": "float", "pname": "y" } }""", "02 3F C0 00 00", "{x=false,y=1.5}", 0)]
    [InlineData("members keyed in reverse still read in written order", """{ "z": { "name": "number", "pname": "first" }, "a": { "name": "number", "pname": "second" } }""", "00 01 00 02", "{first=1,second=2}", 0)]
    [InlineData("magic tag 1", """{ "name": "magicNumber", "pname": "m" }""", "01 FF", "{m=255}", 0)]
    [InlineData("magic tag 2", """{ "name": "magicNumber", "pname": "m" }""", "02 FF FE", "{m=-2}", 0)]
    [InlineData("magic tag 3", """{ "name": "magicNumber", "pname": "m" }""", "03 FF FF FF FE", "{m=-2}", 0)]
    [InlineData("magic tag 4", """{ "name": "magicNumber", "pname": "m" }""", "04 3F C0 00 00", "{m=1.5}", 0)]
    [InlineData("magic tag 9 stores nothing and reads only the tag", """[ { "name": "magicNumber", "pname": "m" } ]""", "09 01 02", "{}", 2)]
    [InlineData("array of count 0", """{ "name": "array", "pname": "list", "data": { "name": "number", "pname": "n" } }""", "00 00", "{list={}}", 0)]
    [InlineData("array of negative count", """{ "name": "array", "pname": "list" }""", "FF FF", "{list={}}", 0)]
    [InlineData("array with empty pname becomes the table", """[ { "name": "array", "pname": "", "data": { "name": "number", "pname": "n" } } ]""", "00 02 00 05 00 06", "{[1]={n=5},[2]={n=6}}", 0)]
    [InlineData("empty pname array of count 0", """[ { "name": "number", "pname": "gone" }, { "name": "array", "pname": "", "data": {} } ]""", "00 07 00 00", "{}", 0)]
    [InlineData("fields after an empty pname array land in the list", """[ { "name": "array", "pname": "", "data": {} }, { "name": "number", "pname": "after" } ]""", "00 00 00 09", "{after=9}", 0)]
    [InlineData("a member that is not an object is skipped", """[ 7, "x", { "name": "number", "pname": "n" } ]""", "00 03", "{n=3}", 0)]
    [InlineData("length is ignored", """[ { "name": "string", "pname": "s", "length": 99 } ]""", "00 02 68 69", "{s=\"hi\"}", 0)]
    [InlineData("a string longer than the body takes what remains", """[ { "name": "string", "pname": "s" } ]""", "00 09 68 69", "{s=\"hi\"}", 0)]
    [InlineData("utf-8 text", """[ { "name": "string", "pname": "s" } ]""", "00 06 E4 B8 AD E6 96 87", "{s=\"中文\"}", 0)]
    [InlineData("an unknown kind reads nothing", """[ { "name": "int64", "pname": "q" }, { "name": 5, "pname": "r" }, { "name": "number", "pname": "n" } ]""", "00 04", "{n=4}", 0)]
    [InlineData("empty array descriptor", "[]", "01 02", "{}", 2)]
    [InlineData("empty object descriptor", "{}", "01 02", "{}", 2)]
    [InlineData("boolean is true only for 1", """[ { "name": "boolean", "pname": "a" }, { "name": "boolean", "pname": "b" }, { "name": "boolean", "pname": "c" } ]""", "01 00 FF", "{a=true,b=false,c=false}", 0)]
    public void Descriptors_read_the_wire_forms(string what, string descriptor, string body, string expected, int bytesLeft)
    {
        _ = what;
        var (text, _, left) = Decode(descriptor, body);
        Assert.Equal(expected, text);
        Assert.Equal(bytesLeft, left);
    }

    /// <summary>
    /// Assert.IsType accepts only the exact type, not a subclass. The array rows announce one
    /// element (00 01), which is what makes bad data matter: with a count of -1, an array without
    /// data just gives an empty list. A string length of FF FF is -1 and fails, while a length past
    /// the end of the body is cut to what remains.
    /// </summary>
    [Theory]
    [InlineData("""42""", "00", typeof(FormatException))]
    [InlineData(""" "text" """, "00", typeof(FormatException))]
    [InlineData("""[ { "pname": "x" } ]""", "00", typeof(FormatException))]
    [InlineData("""[ { "name": "number" } ]""", "00 01", typeof(FormatException))]
    [InlineData("""[ { "name": "number", "pname": 3 } ]""", "00 01", typeof(FormatException))]
    [InlineData("""{ "name": "array", "pname": "xs" }""", "00 01 00 05", typeof(FormatException))]
    [InlineData("""{ "name": "array", "pname": "xs", "data": 5 }""", "00 01 00 05", typeof(FormatException))]
    [InlineData("""[ { "name": "float", "pname": "f" } ]""", "3F C0", typeof(EndOfStreamException))]
    [InlineData("""[ { "name": "string", "pname": "s" } ]""", "FF FF 41", typeof(ArgumentOutOfRangeException))]
    public void Bad_descriptors_and_short_bodies_fail(string descriptor, string body, Type failure)
    {
        var error = Record.Exception(() => Decode(descriptor, body));
        Assert.IsType(failure, error);
    }

    [Fact]
    public void The_dictionary_walk_uses_host_types()
    {
        const string descriptor = """
            [ { "name": "number", "pname": "n" },
              { "name": "float", "pname": "f" },
              { "name": "magicNumber", "pname": "m1" },
              { "name": "magicNumber", "pname": "m3" },
              { "name": "magicNumber", "pname": "m9" },
              { "name": "array", "pname": "xs", "data": { "name": "boolean", "pname": "b" } },
              { "name": "array", "pname": "", "data": { "name": "number", "pname": "n" } },
              { "name": "string", "pname": "s" } ]
            """;
        using var document = JsonDocument.Parse(descriptor);
        // After n and f come 01 07 for m1, 03 00 01 86 A0 for m3, a lone tag 09 for m9, 00 02 01
        // 00 for xs, 00 01 00 08 for the nameless array and 00 02 6F 6B for s. The nameless array
        // is not stored, but its bytes must be read or s would start in the wrong place.
        var buffer = new ByteBuffer(Hex.Parse("00 05 3F C0 00 00 01 07 03 00 01 86 A0 09 00 02 01 00 00 01 00 08 00 02 6F 6B"));
        var dictionary = new Dictionary<string, object>();

        NetworkManager.DecodeDataDict(document.RootElement, buffer, dictionary);

        Assert.Equal(5, Assert.IsType<int>(dictionary["n"]));
        Assert.Equal(1.5f, Assert.IsType<float>(dictionary["f"]));
        // The boxed type is checked along with the value: tag 1 gives a byte, tag 3 an int.
        Assert.Equal((byte)7, Assert.IsType<byte>(dictionary["m1"]));
        Assert.Equal(100000, Assert.IsType<int>(dictionary["m3"]));
        Assert.False(dictionary.ContainsKey("m9"));
        var xs = Assert.IsType<List<Dictionary<string, object>>>(dictionary["xs"]);
        Assert.Equal([true, false], xs.Select(x => (bool)x["b"]));
        Assert.False(dictionary.ContainsKey(""));
        Assert.Equal("ok", dictionary["s"]);
        Assert.Equal(0, buffer.Remaining);
    }

    [Fact]
    public void Messages_held_for_the_frame_match_the_walk_with_handles()
    {
        var descriptors = new[]
        {
            WorkedExample,
            """[ { "name": "array", "pname": "", "data": [ { "name": "number", "pname": "n" }, { "name": "array", "pname": "", "data": { "name": "boolean", "pname": "b" } } ] }, { "name": "string", "pname": "after" } ]""",
            """{ "k": { "name": "magicNumber", "pname": "m" }, "q": { "name": "float", "pname": "f" }, "z": { "name": "array", "pname": "list", "data": { "name": "string", "pname": "s" } } }""",
        };
        var body = Gen.Byte.Array[0, 60];
        // Random bodies often end early, so both routes must agree on failures as well as on
        // tables. Samples run on one thread because they share the _lua state.
        Gen.Select(Gen.Int[0, descriptors.Length - 1], body).Sample((which, bytes) =>
        {
            using var document = JsonDocument.Parse(descriptors[which]);
            var longLived = DescriptorPlan.Compile(document.RootElement, keepKeys: true);
            var walked = Outcome(() =>
            {
                var data = _lua.NewTable();
                MessageDecoder.Decode(DescriptorPlan.Compile(document.RootElement), new ByteBuffer(bytes), data, null);
                return LuaDump.Of(_lua, data);
            });
            var built = Outcome(() =>
            {
                var held = new FrameTables();
                using var message = LuaTableDecoder.DecodeMessage(_lua, 9, longLived, new ByteBuffer(bytes), held);
                // Lua numbers reach the host as double, so the type 9 passed in is compared as
                // 9.0.
                Assert.Equal(9.0, message["dataType"]);
                return LuaDump.Of(_lua, message["data"]);
            });
            Assert.Equal(walked, built);
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void A_message_with_thousands_of_tables_is_built_and_held()
    {
        using var document = JsonDocument.Parse("""[ { "name": "array", "pname": "xs", "data": [ { "name": "number", "pname": "n" } ] } ]""");
        var plan = DescriptorPlan.Compile(document.RootElement, keepKeys: true);
        // Two count bytes, then 5000 numbers of two bytes each. 13 88 is 5000, and the 7 lands in
        // the low byte of the last number, so row 5000 has n = 7 and row 1 has 0.
        var body = new byte[2 + (5000 * 2)];
        body[0] = 0x13;
        body[1] = 0x88;
        body[^1] = 7;
        var held = new FrameTables();

        using var message = LuaTableDecoder.DecodeMessage(_lua, 1, plan, new ByteBuffer(body), held);

        _lua.SetGlobal("big", message);
        Assert.Equal(new object?[] { 5000.0, 7.0, 0.0 }, _lua.DoString("return #big.data.xs, big.data.xs[5000].n, big.data.xs[1].n"));
        // 5000 row tables plus three more: xs, data and the message itself.
        Assert.Equal(5003, held.Count);
    }

    /// <summary>
    /// Reduces a decode to comparable text. Only the three exception types expected from bad input
    /// are turned into a result; any other escapes and fails the test.
    /// </summary>
    private static string Outcome(Func<string> decode)
    {
        try
        {
            return decode();
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or ArgumentOutOfRangeException)
        {
            return "fails: " + e.GetType().Name;
        }
    }

    private (string Text, List<LuaTable> Tables, int Left) Decode(string descriptor, string body)
    {
        var buffer = new ByteBuffer(Hex.Parse(body));
        var table = _lua.NewTable();
        var tables = new List<LuaTable>();
        NetworkManager.DecodeData(descriptor, buffer, table, tables);
        return (LuaDump.Of(_lua, table), tables, buffer.Remaining);
    }
}
