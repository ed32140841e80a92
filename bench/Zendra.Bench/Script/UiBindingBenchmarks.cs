/*
 * Builds a small canvas with a text and a button, then times script-side property writes and
 * host-side clicks on them. Setup defines global Lua functions that each loop 1000 times, and the
 * write benchmarks just call one, so the crossing into Lua is paid once per 1000 writes. The click
 * benchmark loops in C# instead and enters the script listener on every click.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zendra.Bench.Host;
using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Bench.Script;

/// <summary>
/// What a script pays to drive the UI, 1000 operations per Lua call: writing a text's string and a
/// rect's position, and a click delivered to a script listener, against writing a static host
/// string setting the same number of times (the binding's plainest call).
/// </summary>
public class UiBindingBenchmarks
{
    /// <summary>
    /// The benchmarks do not declare OperationsPerInvoke, so a reported time covers all 1000
    /// operations.
    /// </summary>
    private const int Operations = 1000;

    private BenchHost _host = null!;
    private LuaFunction _staticWrites = null!;
    private LuaFunction _textWrites = null!;
    private LuaFunction _positionWrites = null!;
    private Button _button = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new BenchHost(Runtime);
        // The UI objects must exist before the script below runs, because it looks them up by
        // path.
        var ui = new UiBuilder(_host.World);
        var canvas = ui.CreateCanvas("Canvas");
        ui.CreateText("Label", canvas.Transform, "", Vector2.Zero, new Vector2(200, 40));
        _button = ui.CreateButton("Button", canvas.Transform, "Go", new Vector2(0, -60), new Vector2(200, 40));
        var lua = _host.StartLua();
        // Lookups and the vector are held in locals outside the loops, so the functions time the
        // writes rather than Find or GetComponent. The functions themselves are global so that
        // GetFunction can fetch them by name.
        lua.DoString($$"""
            local label = GameObject.Find("Canvas/Label"):GetComponent("Text")
            local rt = label.gameObject:GetComponent("RectTransform")
            local C = Zendra.AppConst
            local p = Vector2.New(10, 20)
            clicks = 0
            GameObject.Find("Canvas/Button"):GetComponent("Button").onClick:AddListener(function() clicks = clicks + 1 end)
            function StaticWrites() for i = 1, {{Operations}} do C.SocketAddress = "a" end end
            function TextWrites() for i = 1, {{Operations}} do label.text = "a" end end
            function PositionWrites() for i = 1, {{Operations}} do rt.anchoredPosition = p end end
            """);
        _staticWrites = lua.GetFunction("StaticWrites")!;
        _textWrites = lua.GetFunction("TextWrites")!;
        _positionWrites = lua.GetFunction("PositionWrites")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public object?[] StaticStringWrites() => _staticWrites.Call();

    [Benchmark]
    public object?[] TextWrites() => _textWrites.Call();

    [Benchmark]
    public object?[] AnchoredPositionWrites() => _positionWrites.Call();

    [Benchmark]
    public void ClicksToAScriptListener()
    {
        // Each pass runs the listener, which increments the Lua global clicks; the counter is not
        // reset between invocations.
        for (var i = 0; i < Operations; i++)
        {
            _button.OnClick.Invoke();
        }
    }
}
