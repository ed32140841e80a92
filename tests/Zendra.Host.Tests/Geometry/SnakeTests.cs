/*
 * Runs short Lua chunks against the line geometry registered as Zendra.Snake and checks the values
 * that come back, and calls the C# overloads directly as well. A point list becomes lines between
 * neighbouring points, and a line is then filled with evenly spaced points whose leftover is
 * handed back. Every test that needs a VM first creates a HostFixture and then calls Vm(), which
 * adds the Lua manager to the shared application facade. The last theory runs one list through the
 * C# form, the Lua form and the registered function, and compares a text description of the
 * outcomes.
 */
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Geometry;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Geometry;

/// <summary>The line-list geometry as scripts call it, on the real VM.</summary>
[Collection(HostCollection.Name)]
public sealed class SnakeTests
{
    /// <summary>
    /// Put in front of a chunk, so its closing blank line matters: it ends the text with a newline
    /// and the next statement starts on its own line. P sets speedX and speedY because the
    /// conversion rejects a point that lacks them.
    /// </summary>
    private const string Points = """
        local function P(x, y) return { x = x, y = y, speedX = 0, speedY = 0 } end

        """;

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Point_lists_become_lines_from_key_0_to_length_minus_1(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Vm();

        // The range is key 0 to length minus 1. With { [0] = P(9, 9), a, b, c } the length is 3,
        // so keys 0, 1 and 2 give two lines, 0-1 and 1-2, and c at key 3 stays out. math.type is
        // tested before the call because LuaJIT does not have it.
        var r = lua.DoString(Points + """
            local S = Zendra.Snake
            local a, b, c = P(0, 0), P(3, 4), P(3, 4)
            local lines = S.changePointListToLineList({ a, b, c })
            local l = lines[1]
            local zero = S.changePointListToLineList({ [0] = P(9, 9), a, b, c })
            local same = S.changePointListToLineList({ [0] = b, c, P(0, 0) })
            return #lines, l.kind, l.length, l.xRange, l.yRange, l.point1 == a, l.point2 == b,
                #zero, zero[1].point1.x, zero[2].point2 == b, same[1].length,
                #S.changePointListToLineList({}), #S.changePointListToLineList({ a }), #S.changePointListToLineList({ a, b }), #S.changePointListToLineList({ [0] = {} }),
                math.type and math.type(l.kind) or "n/a", lines[2]
            """);

        Assert.Equal(1.0, r[0]);        // keys 1, 2, 3 (length 3): the line from key 1 to key 2
        Assert.Equal(1.0, r[1]);
        Assert.Equal(5.0, r[2]);
        Assert.Equal(3.0, r[3]);
        Assert.Equal(4.0, r[4]);
        Assert.Equal(true, r[5]);       // the input tables themselves, not copies
        Assert.Equal(true, r[6]);
        Assert.Equal(2.0, r[7]);        // a point at key 0 starts the chain
        Assert.Equal(9.0, r[8]);
        Assert.Equal(true, r[9]);
        Assert.Equal(0.0, r[10]);       // equal consecutive points: a line of length 0
        // { a, b } has length 2, so the range is keys 0 and 1; key 0 is empty, which leaves one
        // point and no line. { [0] = {} } has length 0 and its fieldless table raises no error.
        Assert.Equal([0.0, 0.0, 0.0, 0.0], new[] { r[11], r[12], r[13], r[14] });   // a lone point is not read
        Assert.Null(r[16]);
    }

    /// <summary>
    /// The lists are sized so that the bad entry falls inside the range: the trailing P(3, 3) makes
    /// the length 3, which brings key 2 in. A nil is an error here because the chain has already
    /// started at key 1, and a non-table at key 0 fails even with no neighbour to join.
    /// </summary>
    [Theory]
    [InlineData("{ [0] = 5, P(1, 1) }", "the value at key 0 is number")]
    [InlineData("{ P(1, 1), nil, P(2, 2), P(3, 3) }", "the value at key 2 is nil")]
    [InlineData("{ P(1, 1), { x = 1, y = 2, speedX = 0 }, P(3, 3) }", "\"speedY\"")]
    [InlineData("{ P(1, 1), { x = 'a', y = 2, speedX = 0, speedY = 0 }, P(3, 3) }", "string under \"x\"")]
    [InlineData("{ [0] = { x = 1 }, { y = 1 }, P(0, 0) }", "the point at key 0 has nil under \"y\"")]
    public void A_missing_point_or_field_is_a_script_error_with_no_result(string list, string message)
    {
        using var host = new HostFixture();
        var lua = Vm();

        // pcall turns the script error into false plus its message, so both can be asserted as
        // ordinary results.
        var r = lua.DoString(Points + $"""
            local list = {list}
            local ok, err = pcall(Zendra.Snake.changePointListToLineList, list)
            return ok, err
            """);

        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Nil_keys_before_the_first_point_are_skipped_and_other_arguments_are_refused()
    {
        using var host = new HostFixture();
        var lua = Vm();

        var r = lua.DoString(Points + """
            local list = { [3] = P(0, 0), [4] = P(0, 2), [5] = P(0, 3) }
            local n = #list
            local ok, lines = pcall(Zendra.Snake.changePointListToLineList, list)
            local bad, err = pcall(Zendra.Snake.changePointListToLineList, 5)
            return n, ok, ok and #lines, err
            """);

        // Lua may return any border of a table with holes, so #list can be 0 or 5 here. The line
        // count is checked for 5 alone, since it depends on that choice.
        if ((double)r[0]! == 5)
        {
            // The length operator found the border at 5: keys 0..2 are empty, then 3-4 make a line.
            Assert.Equal(true, r[1]);
            Assert.Equal(1.0, r[2]);
        }

        // Stands outside the condition because refusing the number 5 does not depend on the border
        // found above.
        Assert.Equal("invalid arguments to method: Zendra.Snake.changePointListToLineList", r[3]);
    }

    /// <summary>
    /// The expected values follow count = floor((length + pre) / space), points at i * space - pre
    /// from i = 0, and last = length + pre - count * space. For 10, 3, 4 that is floor(13 / 4) = 3
    /// points at -3, 1 and 5, with 13 - 12 = 1 left over. A spacing of 0 gives no points and the
    /// whole length as leftover.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 4, 2, 1, new[] { 0.0, 4.0 }, 2.0)]
    [InlineData(10, 3, 4, 3, 1, new[] { -3.0, 1.0, 5.0 }, 1.0)]
    [InlineData(10, 1, 20, 0, 1, new double[0], 11.0)]
    [InlineData(10, 0, 0, 0, 0, new double[0], 10.0)]
    public void Evenly_spaced_points_along_a_line_carry_the_leftover(double length, double pre, double space, int count, int unused, double[] alongX, double last)
    {
        _ = unused;
        using var host = new HostFixture();
        var lua = Vm();

        // The line runs along x from (100, 50), so a point's distance along it is x - 100.
        var r = lua.DoString($$"""
            local line = { length = {{length}}, xRange = {{length}}, yRange = 0, point1 = { x = 100, y = 50 } }
            local v = Zendra.Snake.getViewListByLineKind1(line, {{pre}}, {{space}})
            local xs = {}
            for i = 1, #v.points do xs[i] = v.points[i].x - 100; assert(v.points[i].y == 50) end
            return #v.points, v.last, unpack(xs)
            """);

        Assert.Equal((double)count, r[0]);
        // Compared to nine decimals, as are the positions below, so rounding in the arithmetic
        // does not fail the test.
        Assert.Equal(last, (double)r[1]!, 9);
        // The first two results are the count and the leftover; what follows is the unpacked
        // positions, which is nothing when the count is 0.
        Assert.Equal(alongX, r.Skip(2).Select(v => Math.Round((double)v!, 9)).ToArray());
    }

    [Fact]
    public void A_zero_length_line_gives_non_finite_points_and_a_line_without_point1_fails()
    {
        using var host = new HostFixture();
        var lua = Vm();

        // The three lines differ in what gets read. Length 0 with pre 5 and space 2 still yields
        // floor(5 / 2) = 2 points, length 10 with space 4 yields points and so needs point1, and
        // length 1 with space 4 yields none. x ~= x is true for NaN alone.
        var r = lua.DoString("""
            local v = Zendra.Snake.getViewListByLineKind1({ length = 0, xRange = 0, yRange = 0, point1 = { x = 1, y = 1 } }, 5, 2)
            local x = v.points[1].x
            local ok, err = pcall(Zendra.Snake.getViewListByLineKind1, { length = 10, xRange = 1, yRange = 1 }, 0, 4)
            local quiet = Zendra.Snake.getViewListByLineKind1({ length = 1 }, 0, 4)
            return #v.points, x ~= x, ok, err, #quiet.points, quiet.last
            """);

        Assert.Equal(2.0, r[0]);
        Assert.Equal(true, r[1]);       // 0/0 * 0 + 1 is NaN
        Assert.Equal(false, r[2]);
        Assert.Contains("point1", (string)r[3]!, StringComparison.Ordinal);
        Assert.Equal(0.0, r[4]);        // count 0: xRange, yRange and point1 are not read
        Assert.Equal(1.0, r[5]);
    }

    /// <summary>
    /// The numbers are two opposite corners per rectangle. Bounds count as inside, so sharing the
    /// edge x = 10 is an overlap while 10.001 is not, and a NaN coordinate gives false.
    /// </summary>
    [Theory]
    [InlineData("0, 0, 10, 10, 10, 0, 20, 10", true)]     // shared edge
    [InlineData("0, 0, 10, 10, 10, 10, 20, 20", true)]    // shared corner
    [InlineData("10, 10, 0, 0, 5, 5, 7, 7", true)]        // corners in either order, one inside the other
    [InlineData("0, 0, 10, 10, 10.001, 0, 20, 10", false)] // a gap in x
    [InlineData("0, 0, 10, 10, 0, 10.5, 10, 20", false)]  // a gap in y
    [InlineData("0, 0, 10, 10, 0/0, 0, 20, 10", false)]   // NaN
    public void Rectangles_overlap_when_they_touch_and_not_across_a_gap(string args, bool expected)
    {
        using var host = new HostFixture();
        var lua = Vm();

        // The distance from (1, 1) to (4, 5) has sides 3 and 4, hence the 5 asserted below for
        // every case.
        var r = lua.DoString($"return Zendra.Snake.rectWithRect({args}), Zendra.Snake.twoPointLength(1, 1, 4, 5), Zendra.Snake.New() ~= nil");

        Assert.Equal(expected, r[0]);
        Assert.Equal(5.0, r[1]);
        Assert.Equal(true, r[2]);
    }

    [Fact]
    public void The_host_side_overloads_build_the_same_tables_in_the_lists_VM()
    {
        using var host = new HostFixture();
        var lua = Vm();
        // Taken before any table is made, as the baseline for the stack check at the end.
        int rest = new LuaStack(lua).Top;
        using var list = (LuaTable)lua.DoString(Points + "return { P(0, 0), P(6, 8), P(6, 8) }")[0]!;

        // No VM is passed: the overload works from the list alone, and its result is a handle the
        // caller disposes.
        using var lines = Snake.changePointListToLineList(list);
        using var line = (LuaTable)lines[1]!;
        // The line from (0, 0) to (6, 8) has length 10, so a spacing of 5 gives points at 0 and 5,
        // none at the far end, and a leftover of 0.
        using var view = Snake.getViewListByLineKind1(line, 0, 5);

        Assert.Equal(1, lines.Length);
        Assert.Equal(10.0, line["length"]);
        using var points = (LuaTable)view["points"]!;
        Assert.Equal(2, points.Length);
        Assert.Equal(0.0, view["last"]);
        // The table handles are still open here, so this also shows that a live handle occupies no
        // stack slot.
        Assert.Equal(rest, new LuaStack(lua).Top);
    }

    /// <summary>
    /// Pairs every list with both runtimes. The lists are Lua source text, so each case builds its
    /// own tables in its own VM. The one with __index offers a point for the missing key 0, which
    /// makes a raw read and a metamethod read give different lines.
    /// </summary>
    public static TheoryData<LuaRuntimeKind, string> LineListCases()
    {
        string[] lists =
        [
            "{}", "{ P(1, 2) }", "{ [0] = P(1, 2) }", "{ P(0, 0), P(3, 4), P(3, 4) }", "{ [0] = P(9, 9), P(0, 0), P(-1.5, 2.25) }",
            "{ [3] = P(0, 0), [4] = P(0, 2), [5] = P(0, 3) }", "{ P(1e300, 0), P(-1e300, 0), P(0/0, 1) }",
            "{ [0] = 5, P(1, 1) }", "{ P(1, 1), nil, P(2, 2), P(3, 3) }", "{ P(1, 1), { x = 1, y = 2, speedX = 0 }, P(3, 3) }",
            "{ P(1, 1), { x = 'a', y = 2, speedX = 0, speedY = 0 }, P(3, 3) }", "{ [0] = { x = 1 }, { y = 1 }, P(0, 0) }",
            "{ [0] = { x = 1 } }", "{ P(1, 1), P(2, 2), true }", "setmetatable({ P(0, 0), P(1, 1) }, { __index = function() return P(5, 5) end })",
        ];
        var cases = new TheoryData<LuaRuntimeKind, string>();
        foreach (var runtime in new[] { LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit })
        {
            foreach (var list in lists)
            {
                cases.Add(runtime, list);
            }
        }

        return cases;
    }

    // The host form (C#), the Lua form (snake.lua) and what scripts reach as Zendra.Snake must agree.
    [Theory]
    [MemberData(nameof(LineListCases))]
    public void The_Lua_form_gives_the_host_forms_lines_and_errors(LuaRuntimeKind runtime, string list)
    {
        using var host = new HostFixture(runtime);
        var lua = Vm();
        // index maps each input point back to its key, so describe prints point identity as a
        // number and a copied point would show as nil. %.17g keeps enough digits to tell any two
        // finite doubles apart, and the field count exposes extra fields on a line. The $$ prefix
        // leaves single braces to Lua.
        var made = lua.DoString(Points + $$"""
            local list = {{list}}
            local index = {}
            for k = 0, 10 do if type(rawget(list, k)) == "table" then index[rawget(list, k)] = k end end
            local function describe(ok, lines)
              if not ok then return "error: " .. tostring(lines) end
              local out = { "lines " .. #lines }
              for i = 1, #lines do
                local l = lines[i]
                local fields = 0
                for _ in pairs(l) do fields = fields + 1 end
                out[#out + 1] = string.format("%d %.17g %.17g %.17g %s %s %d", l.kind, l.length, l.xRange, l.yRange,
                  tostring(index[l.point1]), tostring(index[l.point2]), fields)
              end
              return table.concat(out, "; ")
            end
            return function(f) return describe(pcall(f, list)) end, describe, list, Zendra.Snake.changePointListToLineList
            """);
        using var run = (LuaFunction)made[0]!;
        using var describe = (LuaFunction)made[1]!;
        using var input = (LuaTable)made[2]!;
        using var registered = (LuaFunction)made[3]!;
        using var luaForm = SnakeScript.Load(lua);

        string hostForm;
        try
        {
            // Uses the very table that index was built from; an equal but separate list would lose
            // the identity of its points.
            using var lines = Snake.changePointListToLineList(input);
            hostForm = (string)describe.Call(true, lines)[0]!;
        }
        catch (LuaException e)
        {
            // The C# form throws where the Lua forms fail inside pcall, so its message goes
            // through describe with ok = false to get the same "error: " text.
            hostForm = (string)describe.Call(false, e.Message)[0]!;
        }

        Assert.Equal(hostForm, (string)run.Call(luaForm)[0]!);
        Assert.Equal(hostForm, (string)run.Call(registered)[0]!);
    }

    /// <summary>
    /// Needs a live HostFixture, which is why callers create that first. The tests dispose the
    /// fixture and not the returned state.
    /// </summary>
    private static LuaState Vm() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
}
