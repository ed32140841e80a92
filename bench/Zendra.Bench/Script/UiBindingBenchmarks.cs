using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zendra.Engine.Loop;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Lua;

namespace Zendra.Bench.Script;

/// <summary>
/// What a script pays to drive the UI, 1000 operations per Lua call: writing a text's string and a
/// rect's position, and a click delivered to a script listener, against writing a static host
/// string setting the same number of times (the binding's plainest call).
/// </summary>
public class UiBindingBenchmarks
{
    private const int Operations = 1000;

    private string _root = null!;
    private World _world = null!;
    private LuaFunction _staticWrites = null!;
    private LuaFunction _textWrites = null!;
    private LuaFunction _positionWrites = null!;
    private Button _button = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Zendra.Engine.Diagnostics.Log.ConsoleSink = false;
        _root = Path.Combine(Path.GetTempPath(), "zendra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        _world = World.CreateHeadless();
        HostRuntime.Start(_world, new HostOptions { PackageFolder = _root, UserDataFolder = _root, LuaRuntime = Runtime, UpdateMode = false });
        _world.CreateObject(Facade.GameManagerObjectName);
        var ui = new UiBuilder(_world);
        var canvas = ui.CreateCanvas("Canvas");
        ui.CreateText("Label", canvas.Transform, "", Vector2.Zero, new Vector2(200, 40));
        _button = ui.CreateButton("Button", canvas.Transform, "Go", new Vector2(0, -60), new Vector2(200, 40));
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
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
    public void Cleanup()
    {
        _world.Shutdown();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public object?[] StaticStringWrites() => _staticWrites.Call();

    [Benchmark]
    public object?[] TextWrites() => _textWrites.Call();

    [Benchmark]
    public object?[] AnchoredPositionWrites() => _positionWrites.Call();

    [Benchmark]
    public void ClicksToAScriptListener()
    {
        for (var i = 0; i < Operations; i++)
        {
            _button.OnClick.Invoke();
        }
    }
}
