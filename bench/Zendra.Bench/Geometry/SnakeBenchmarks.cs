/*
 * Compares the host's point-to-line conversion with a Lua version of it, under each Lua runtime.
 * Setup defines the points and two argument-free wrappers in one script, then keeps references to
 * the wrappers, so each benchmark crosses from C# into Lua once and gets back only the line count.
 * The functions belong to the host's VM, so the host is disposed only after the runs.
 */
using BenchmarkDotNet.Attributes;
using Zendra.Bench.Host;
using Zendra.Lua;

namespace Zendra.Bench.Geometry;

/// <summary>
/// Snake.changePointListToLineList over 100,000 points called from Lua, against the same
/// function written in Lua (the baseline), both run by one script call. Target ≤ 1×.
/// </summary>
public class SnakeBenchmarks
{
    private BenchHost _host = null!;
    private LuaFunction _hostCall = null!;
    private LuaFunction _luaCall = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new BenchHost(Runtime);
        var lua = _host.StartLua();
        // Points are keyed from 0, and # counts keys 1 to 99999, so n is 99999, k runs from 0 to
        // 99998 and 99998 lines result. The first joins (0, 0) to (0.5, 2), with length
        // sqrt(4.25), about 2.06.
        lua.DoString("""
            points = {}
            for i = 0, 99999 do points[i] = { x = i * 0.5, y = (i % 7) * 2, speedX = 0, speedY = 0 } end

            local sqrt = math.sqrt
            function luaLines(list)
                local result = {}
                local n = #list
                if n <= 0 then return result end
                local prev = nil
                for k = 0, n - 1 do
                    local item = list[k]
                    if prev ~= nil then
                        local px, py, ix, iy = prev.x, prev.y, item.x, item.y
                        local _ = prev.speedX + prev.speedY + item.speedX + item.speedY
                        local dx, dy = ix - px, iy - py
                        result[#result + 1] = { kind = 1, length = sqrt(dx * dx + dy * dy), xRange = dx, yRange = dy, point1 = prev, point2 = item }
                    end
                    prev = item
                end
                return result
            end

            local snake = Zendra.Snake.changePointListToLineList
            function runHost() return #snake(points) end
            function runLua() return #luaLines(points) end
            """);
        _hostCall = lua.GetFunction("runHost")!;
        _luaCall = lua.GetFunction("runLua")!;
        // Runs both once before timing and stops the benchmark if their line counts differ.
        if (_hostCall.Invoke<double>() != _luaCall.Invoke<double>())
        {
            throw new InvalidOperationException("the two forms disagree");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public double LuaFunction() => _luaCall.Invoke<double>();

    [Benchmark]
    public double HostSnake() => _hostCall.Invoke<double>();
}
