/*
 * Setup lays out the buttons once and keeps, besides the world, their screen rects and a quad and
 * text for each one. Two benchmarks work from those stored arrays and two go through the engine
 * for the matching job, so they pair up as rect test with raycast and ready-made draws with a
 * world frame. The rect test is the marked baseline for all of them, so compare the two draw
 * benchmarks by their means, not by the ratio column.
 */
using System.Drawing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;
using Zendra.Engine.UI;
using Zendra.Engine.UI.Events;
using Color = Zendra.Engine.Scene.Color;
using Rect = Zendra.Engine.UI.Rect;

namespace Zendra.Bench.UI;

/// <summary>
/// A screen of 200 buttons (20 x 10) on one canvas. The raycast is compared with the least
/// work the same answer needs: a point-in-rect test over 200 precomputed screen rects. The UI
/// draw pass of a frame is compared with submitting the same 400 quads and texts ready-made.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private readonly List<RaycastResult> _results = [];
    private World _world = null!;
    private HeadlessRenderer _renderer = null!;
    private Rect[] _rects = [];
    private QuadDraw[] _quads = [];
    private TextDraw[] _texts = [];
    private Vector2 _point;

    [GlobalSetup]
    public void Setup()
    {
        _world = World.CreateHeadless(1280, 720);
        _renderer = (HeadlessRenderer)_world.Renderer;
        var ui = new UiBuilder(_world);
        var canvas = ui.CreateCanvas();
        var rects = new List<Rect>();
        for (var row = 0; row < 10; row++)
        {
            for (var column = 0; column < 20; column++)
            {
                // Steps of 60 with a size of 50 leave a gap of 10, so no two buttons overlap. The
                // last one (row 9, column 19) is placed at (540, 240).
                var button = ui.CreateButton($"B{row}_{column}", canvas.Transform, "OK", new Vector2(-600 + (column * 60), -300 + (row * 60)), new Vector2(50, 50));
                rects.Add(((RectTransform)button.Transform).GetScreenRect());
            }
        }

        _rects = [.. rects];
        // The centre of the last button lies inside that button's rect and no other, so the rect
        // loop counts one hit.
        _point = rects[^1].Center;
        // Vertical positions are flipped against the screen height of 720: a rect with YMax 150
        // gets its top edge at 570.
        _quads = [.. rects.Select(r => QuadDraw.FromRect(TextureHandle.None, new RectangleF(r.X, 720 - r.YMax, r.Width, r.Height), Color.White, 0))];
        _texts = [.. rects.Select(r => new TextDraw("OK", FontHandle.Default, 14, Color.Black, new RectangleF(r.X, 720 - r.YMax, r.Width, r.Height), TextAlignment.MiddleCenter, 0))];
        _world.Step(1.0 / 60);
    }

    [Benchmark(Baseline = true)]
    public int RectTestsOverPrecomputedRects()
    {
        var hits = 0;
        for (var i = _rects.Length - 1; i >= 0; i--)
        {
            if (_rects[i].Contains(_point))
            {
                hits++;
            }
        }

        return hits;
    }

    [Benchmark]
    public int EventSystemRaycast()
    {
        UiRaycast.RaycastAll(_world, _point, _results);
        return _results.Count;
    }

    [Benchmark]
    public int SubmitReadyMadeDraws()
    {
        _renderer.BeginFrame();
        for (var i = 0; i < _quads.Length; i++)
        {
            // Both arrays were built from the same rects in the same order, so index i gives the
            // quad and the label of one button.
            _renderer.DrawQuad(_quads[i]);
            _renderer.DrawText(_texts[i]);
        }

        _renderer.EndFrame();
        return _renderer.LastFrame.Count;
    }

    [Benchmark]
    public int WorldFrameWithUiDrawPass()
    {
        _world.Step(1.0 / 60);
        return _renderer.LastFrame.Count;
    }
}
