/*
 * Setup builds the sprites and the camera, runs one frame, and keeps the quads which that frame
 * drew. The baseline replays those quads into the same headless renderer, while the other
 * benchmark steps the whole world. The difference is therefore what the engine spends to get from
 * scene objects to quads.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;

namespace Zendra.Bench.UI;

/// <summary>
/// A world of 1000 sprite renderers with mixed sorting orders seen by one camera. A frame is
/// compared with submitting the same 1000 quads ready-made.
/// </summary>
[MemoryDiagnoser]
public class WorldSpritePassBenchmarks
{
    private World _world = null!;
    private HeadlessRenderer _renderer = null!;
    private QuadDraw[] _quads = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = World.CreateHeadless(1280, 720);
        _renderer = (HeadlessRenderer)_world.Renderer;
        var camera = _world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().ClearFlags = CameraClearFlags.Nothing;
        var texture = new Texture2D(32, 32);
        var sprite = Sprite.FromTexture(texture);
        for (var i = 0; i < 1000; i++)
        {
            var item = _world.CreateObject($"S{i}");
            // A grid of 40 columns and 25 rows: i = 999 lands at x = 19, y = 12.
            item.Transform.Position = new Vector3((i % 40) - 20, (i / 40) - 12, 0);
            var renderer = item.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            // Neighbours in creation order get different sorting orders (0 to 6, then 0 again), so
            // creation order is not sorting order.
            renderer.SortingOrder = i % 7;
        }

        _world.Step(1.0 / 60);
        // Needs the step above, since LastFrame is where the quads come from. They are stored in
        // the order they were drawn, which spares the baseline any sorting.
        _quads = [.. _renderer.LastFrame.Select(d => d.Quad)];
    }

    [Benchmark(Baseline = true)]
    public int SubmitReadyMadeQuads()
    {
        _renderer.BeginFrame();
        foreach (var quad in _quads)
        {
            _renderer.DrawQuad(quad);
        }

        _renderer.EndFrame();
        return _renderer.LastFrame.Count;
    }

    [Benchmark]
    public int WorldFrameWithSpritePass()
    {
        _world.Step(1.0 / 60);
        return _renderer.LastFrame.Count;
    }
}
