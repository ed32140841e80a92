namespace Zendra.Lua.Tests.Binding;

public class LuaCollectionsTests
{
    private static LuaState Create(LuaRuntimeKind kind)
    {
        var lua = Runtimes.Create(kind);
        using var r = lua.BeginRegistration();
        r.StaticClass("T", "C", c => c
            .Static("Join", (string[] items) => items is null ? "null" : string.Join("|", items))
            .Static("Sum", (List<int> items) => items.Sum())
            .Static("Pick", (int[] items) => "ints " + items.Length)
            .Static("Pick", (string[] items) => "strings " + items.Length)
            .Static("Total", (Dictionary<string, double> d) => string.Join(",", d.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value)))
            .Static("Keys", (Dictionary<int, string> d) => string.Join(",", d.OrderBy(p => p.Key).Select(p => p.Key + ":" + p.Value)))
            .Static("Range", (int n) => Enumerable.Range(1, n).ToArray())
            .Static("Names", () => new List<string> { "a", "b" })
            .Static("Map", () => new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }));
        return lua;
    }

    public static TheoryData<LuaRuntimeKind, string, object?> Cases()
    {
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
        Assert.Equal(0, lua.Api.lua_gettop(lua.Handle));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_dictionary_with_number_keys_reads_every_entry(LuaRuntimeKind kind)
    {
        // Number keys (array part and hash part) must not be turned into strings while the table is walked.
        using var lua = Create(kind);
        var r = lua.DoString("""
            local dense, sparse = {}, {}
            for i = 1, 40 do dense[i] = 'v' sparse[i * 1000] = 'w' end
            return T.C.Keys(dense), T.C.Keys(sparse)
            """);
        Assert.Equal(40, ((string)r[0]!).Split(',').Length);
        Assert.Equal(40, ((string)r[1]!).Split(',').Length);
        Assert.StartsWith("1000:w,2000:w,", (string)r[1]!, StringComparison.Ordinal);
    }
}
