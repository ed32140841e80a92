using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zendra.Bench.Host;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Bench.UI;

/// <summary>
/// IPointerOverUI.getPointerOverUiObject over a canvas of 2,000 UI nodes (40 panels of 49
/// images) against a plain loop that does what a raycast must for each node: is it active, what
/// is its world (screen) rectangle now, is the point inside. Divide by 2,000 for ns per node.
/// </summary>
[MemoryDiagnoser]
public class PointerOverUIBenchmarks
{
    public const int Nodes = 2000;

    private BenchHost _host = null!;
    private GameObject[] _nodes = [];
    private Vector2 _point;

    [GlobalSetup]
    public void Setup()
    {
        _host = new BenchHost(LuaRuntimeKind.Puc);
        var ui = new UiBuilder(_host.World);
        ui.CreateEventSystem();
        var canvas = ui.CreateCanvas("Canvas");
        var nodes = new List<GameObject>();
        for (var p = 0; p < 40; p++)
        {
            var panel = ui.CreateImage("Panel" + p, canvas.Transform, new Vector2(-600 + ((p % 8) * 150), -300 + ((p / 8) * 140)), new Vector2(140, 130));
            nodes.Add(panel.GameObject);
            for (var i = 0; i < 49; i++)
            {
                nodes.Add(ui.CreateImage("Cell" + i, panel.Transform, new Vector2(-60 + ((i % 7) * 20), -54 + ((i / 7) * 18)), new Vector2(16, 14)).GameObject);
            }
        }

        _nodes = [.. nodes];
        _point = new Vector2(640 - 600 + 20, 360 - 300);
        _host.World.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainLoopOverNodes()
    {
        var hits = 0;
        for (var i = _nodes.Length - 1; i >= 0; i--)
        {
            var node = _nodes[i];
            if (node.ActiveInHierarchy && ((RectTransform)node.Transform).GetScreenRect().Contains(_point))
            {
                hits++;
            }
        }

        return hits;
    }

    [Benchmark]
    public int GetPointerOverUiObject() => IPointerOverUI.Instance.getPointerOverUiObject(_point.X, _point.Y).Count;
}
