/*
 * Checks how Lua tables and .NET collections turn into each other when they cross a registered
 * call. Create opens a state whose static class T.C takes or returns arrays, lists, dictionaries,
 * queues and key/value pairs. Cases pairs Lua snippets with their expected first result for two
 * runtime kinds, and the first theory runs each pair in a fresh state. Two more tests cover tables
 * with many number keys and collections passed to a script function. Lua numbers reach the host as
 * double, so a sum of ints is expected as 6.0.
 */
namespace Zendra.Lua.Tests.Binding;

public class LuaCollectionsTests
{
    private static LuaState Create(LuaRuntimeKind kind)
    {
        var lua = Runtimes.Create(kind);
        // Disposed when the method returns, so the registration is closed before the caller runs a
        // script.
        using var r = lua.BeginRegistration();
        // The two Pick overloads differ only in element type, so the table's contents must choose:
        // {1, 2} gives "ints 2" and {'x'} gives "strings 1". Total and Keys sort their entries
        // because a Lua table has no fixed walking order. Boxed, Nested, Holes and Self are typed
        // object, so only the run-time type can show that a collection is coming back.
        r.StaticClass("T", "C", c => c
            .Static("Join", (string[] items) => items is null ? "null" : string.Join("|", items))
            .Static("Sum", (List<int> items) => items.Sum())
            .Static("Pick", (int[] items) => "ints " + items.Length)
            .Static("Pick", (string[] items) => "strings " + items.Length)
            .Static("Total", (Dictionary<string, double> d) => string.Join(",", d.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value)))
            .Static("Keys", (Dictionary<int, string> d) => string.Join(",", d.OrderBy(p => p.Key).Select(p => p.Key + ":" + p.Value)))
            .Static("Range", (int n) => Enumerable.Range(1, n).ToArray())
            .Static("Names", () => new List<string> { "a", "b" })
            .Static("Map", () => new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 })
            .Static("Boxed", (int n) => (object)Enumerable.Range(1, n).ToArray())
            .Static("Events", () => new Queue<KeyValuePair<int, object?>>([new(105, "body"), new(101, null)]))
            .Static("Pairs", () => new[] { new KeyValuePair<string, int>("a", 1), new KeyValuePair<string, int>("b", 2) })
            .Static("TakePairs", (KeyValuePair<int, string>[] p) => string.Join(",", p.Select(e => e.Key + "=" + e.Value)))
            .Static("NumberPairs", () => new List<KeyValuePair<int, float>> { new(3, 0.5f) })
            .Static("TakeNumberPair", (KeyValuePair<int, float> p) => p.Key + p.Value)
            .Static("Nested", () => (object)new object[] { new List<object> { 1, 2 }, new Dictionary<string, object> { ["k"] = new[] { "x" } } })
            .Static("Holes", () => (object)new Dictionary<double, string> { [double.NaN] = "nan", [1] = "one" })
            .Static("Self", () => (object)Self()));
        return lua;
    }

    // A list that holds itself: only the first levels become tables.
    private static List<object> Self()
    {
        var list = new List<object>();
        // The single item is the list itself, so a conversion without a depth limit would not end.
        // The case below steps down through 16 tables before it meets a userdata.
        list.Add(list);
        return list;
    }

    public static TheoryData<LuaRuntimeKind, string, object?> Cases()
    {
        // Some results need a word. Sum gives 6 because 3.9 is cut to 3. Holes keeps one entry
        // because Lua does not allow NaN as a key. TakePairs keeps the table's order, 2 before 1.
        // In the failing calls, select(2, pcall(...)) picks the error text: one wrong element
        // refuses the whole call, and the number 2 is not turned into a string although Lua's own
        // string functions would do so.
        var cases = new (string Code, object? Expected)[]
        {
            ("return T.C.Join({'a', 'b', 'c'})", "a|b|c"),
            ("return T.C.Join({})", ""),
            ("return T.C.Join(nil)", "null"),
            ("return T.C.Sum({1, 2, 3.9})", 6.0),
            ("return T.C.Pick({1, 2})", "ints 2"),
            ("return T.C.Pick({'x'})", "strings 1"),
            ("return T.C.Total({b = 2, a = 1.5})", "a=1.5,b=2"),
            ("return T.C.Keys({[2] = 'two', [1] = 'one'})", "1:one,2:two"),
            ("local t = T.C.Range(3) return #t .. ':' .. t[1] + t[2] + t[3]", "3:6"),
            ("local t = T.C.Names() return t[1] .. t[2] .. #t", "ab2"),
            ("local t = T.C.Map() return t.x * 10 + t.y", 12.0),
            ("local t = T.C.Boxed(3) return #t .. ':' .. t[1] + t[3]", "3:4"),
            ("local q = T.C.Events() return #q .. q[1].Key .. q[1].Value .. q[2].Key .. tostring(q[2].Value)", "2105body101nil"),
            ("local p = T.C.Pairs() return p[1].Key .. p[1].Value .. p[2].Key .. p[2].Value", "a1b2"),
            ("return T.C.TakePairs({ { Key = 2, Value = 'two' }, { Key = 1, Value = 'one' } })", "2=two,1=one"),
            ("local p = T.C.NumberPairs()[1] return type(p) .. p.Key .. p.Value", "table30.5"),
            ("return T.C.TakeNumberPair({ Key = 3, Value = 0.5 })", 3.5),
            ("local t = T.C.Nested() return t[1][2] .. t[2].k[1] .. #t", "2x2"),
            ("local n = 0 for k, v in pairs(T.C.Holes()) do n = n + 1 end return n .. T.C.Holes()[1]", "1one"),
            ("local t, d = T.C.Self(), 0 while type(t) == 'table' do t, d = t[1], d + 1 end return d .. type(t)", "16userdata"),
            ("return select(2, pcall(T.C.TakePairs, { { Key = 'x', Value = 'two' } }))", "invalid arguments to method: T.C.TakePairs"),
            ("return select(2, pcall(T.C.Join, {'a', 2}))", "invalid arguments to method: T.C.Join"),
            ("return select(2, pcall(T.C.Sum, {1, 'x'}))", "invalid arguments to method: T.C.Sum"),
            ("return select(2, pcall(T.C.Keys, {a = 'x'}))", "invalid arguments to method: T.C.Keys"),
            ("return select(2, pcall(T.C.Join, 'abc'))", "invalid arguments to method: T.C.Join"),
        };
        var data = new TheoryData<LuaRuntimeKind, string, object?>();
        foreach (var kind in new[] { LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit })
        {
            foreach (var (code, expected) in cases)
            {
                data.Add(kind, code, expected);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tables_convert_to_and_from_arrays_lists_and_dictionaries(LuaRuntimeKind kind, string code, object? expected)
    {
        using var lua = Create(kind);
        Assert.Equal(expected, lua.DoString(code)[0]);
        // Conversions work on the Lua stack, so a value left behind by any case shows up as a
        // higher top.
        Assert.Equal(LuaState.RestingTop, lua.Api.lua_gettop(lua.Handle));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_dictionary_with_number_keys_reads_every_entry(LuaRuntimeKind kind)
    {
        // Number keys (array part and hash part) must not be turned into strings while the table is walked.
        using var lua = Create(kind);
        // Keys 1 to 40 suit the array part of a table, and 1000 to 40000 go to the hash part.
        // lua_next finds its place by the previous key, so a key changed in place to a string
        // would break the walk.
        var r = lua.DoString("""
            local dense, sparse = {}, {}
            for i = 1, 40 do dense[i] = 'v' sparse[i * 1000] = 'w' end
            return T.C.Keys(dense), T.C.Keys(sparse)
            """);
        Assert.Equal(40, ((string)r[0]!).Split(',').Length);
        Assert.Equal(40, ((string)r[1]!).Split(',').Length);
        // Keys sorts by int, so 2000 follows 1000; sorted as text, 10000 would come second.
        Assert.StartsWith("1000:w,2000:w,", (string)r[1]!, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Collections_handed_to_a_script_function_arrive_as_tables(LuaRuntimeKind kind)
    {
        // A callback's arguments are typed object: the collection kind is found at run time.
        using var lua = Create(kind);
        // The map's keys are sorted in Lua because pairs gives no fixed order, while array goes
        // through ipairs to show that it is numbered from 1 without gaps.
        lua.DoString("""
            function take(array, list, map, queue)
              local keys = {}
              for k, v in pairs(map) do keys[#keys + 1] = k .. '=' .. v end
              table.sort(keys)
              local seen = {}
              for i, v in ipairs(array) do seen[i] = v end
              return #array .. ' ' .. table.concat(seen, ',') .. ' ' .. #list .. list[1] .. ' ' .. table.concat(keys, ',') .. ' ' .. queue[1].Key
            end
            """);
        // Declared after lua, so it is disposed first, while its state is still open.
        using var take = lua.GetFunction("take")!;

        var result = take.Call(new object[] { "a", 2.0 }, new List<string> { "x" }, new Dictionary<string, int> { ["p"] = 1, ["q"] = 2 },
            new Queue<KeyValuePair<int, object?>>([new(104, null)]));

        Assert.Equal("2 a,2 1x p=1,q=2 104", result[0]);
    }
}
