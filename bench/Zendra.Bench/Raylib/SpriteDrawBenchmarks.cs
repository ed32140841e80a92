/*
 * Sets up one hidden window and draws the same grid-free scatter of sprites in it by three routes:
 * direct library calls, a full world step, and ready-made quads sent to the window's renderer.
 * Setup derives all three from the same random positions, converting world units to screen pixels
 * through the camera, so the routes cover the same spots. The window must be open before any
 * texture is loaded and must outlive both the world and the textures.
 */
using System.Drawing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends;
using Zendra.Engine.Loop;
using Zendra.Engine.Raylib;
using Zendra.Engine.Rendering;
using EngineColor = Zendra.Engine.Scene.Color;
using EngineTexture = Zendra.Engine.Assets.Texture2D;
using Rectangle = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Zendra.Bench.Raylib;

/// <summary>
/// One frame of N sprites in the window: the engine's sprite renderers drawn through the
/// window backend, against a bare loop of the window library drawing the same texture at the
/// same N screen spots. Both end with the same buffer swap, so the ratio is the engine's
/// overhead on a frame of sprites.
/// </summary>
[MemoryDiagnoser]
public class SpriteDrawBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int SpritePixels = 16;

    private RaylibWindow? _window;
    private World? _world;
    private RlTexture _bareTexture;
    private Vector2[] _spots = [];
    private QuadDraw[] _quads = [];

    [Params(20_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public unsafe void Setup()
    {
        // The window comes first: the world is built on its backends, and loading a texture needs
        // its graphics context.
        _window = RaylibWindow.Open(new RaylibWindowOptions { Width = Width, Height = Height, Hidden = true, Resizable = false, TargetFrameRate = 0 });
        var pixels = new byte[SpritePixels * SpritePixels * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(i % 255), 160, 90, 255);
        }

        // 100 pixels per unit with a camera 7.2 units tall: one texture pixel is one screen pixel.
        var texture = EngineTexture.FromPixels(SpritePixels, SpritePixels, pixels);
        var sprite = Sprite.FromTexture(texture, pixelsPerUnit: 100f);
        _world = new World(_window.Backends);
        var cameraObject = _world.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        // This is half the view height: 720 / 200 = 3.6, so 7.2 units span 720 pixels at 100
        // pixels per unit. Changing the sprite's pixelsPerUnit alone would break the match with
        // the bare loop.
        camera.OrthographicSize = Height / 200f;

        // A fixed seed gives the same layout on every run. Subtracting the sprite size keeps whole
        // sprites in view: centres reach 6.32 units sideways, and half a sprite (0.08) brings that
        // to the 6.4 unit edge.
        var random = new Random(7);
        _spots = new Vector2[Count];
        for (var i = 0; i < Count; i++)
        {
            var position = new Vector3(
                (float)((random.NextDouble() - 0.5) * (Width - SpritePixels) / 100.0),
                (float)((random.NextDouble() - 0.5) * (Height - SpritePixels) / 100.0),
                0);
            var item = _world.CreateObject("Sprite " + i);
            item.Transform.Position = position;
            item.AddComponent<SpriteRenderer>().Sprite = sprite;
            var screen = camera.WorldToScreenPoint(position);
            // Converts a centre measured from the bottom of the screen into a top-left corner
            // measured from the top. A sprite in the middle, at (640, 360), gets the spot (632,
            // 352).
            _spots[i] = new Vector2(screen.X - (SpritePixels / 2f), Height - screen.Y - (SpritePixels / 2f));
        }

        // The image holds a raw pointer into the managed array, so the array must stay pinned
        // until the texture has been loaded from it.
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = SpritePixels, Height = SpritePixels, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _bareTexture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }

        Raylib_cs.Raylib.SetTextureFilter(_bareTexture, TextureFilter.Bilinear);
        // Running one frame here keeps the first frame's work out of the measurements.
        _world.Step(1.0 / 60.0);

        var handle = RenderContext.Of(_world).Textures.GetHandle(texture);
        // Building the quads in advance leaves only their submission to be timed in RendererQuads.
        _quads = [.. _spots.Select(s => QuadDraw.FromRect(handle, new RectangleF(s.X, s.Y, SpritePixels, SpritePixels), EngineColor.White))];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The texture and the world go before the window, since both depend on it.
        Raylib_cs.Raylib.UnloadTexture(_bareTexture);
        _world?.Shutdown();
        _window?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibLoop()
    {
        var source = new Rectangle(0, 0, SpritePixels, SpritePixels);
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(49, 77, 121, 255));
        foreach (var spot in _spots)
        {
            // With a zero origin and no rotation, the spot is the sprite's top-left corner, which
            // is the form Setup stored.
            Raylib_cs.Raylib.DrawTexturePro(_bareTexture, source, new Rectangle(spot.X, spot.Y, SpritePixels, SpritePixels), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        Raylib_cs.Raylib.EndDrawing();
    }

    [Benchmark]
    public void EngineSpriteRenderers() => _world!.Step(1.0 / 60.0);

    /// <summary>The window backend alone: the same quads, ready-made, through the renderer contract.</summary>
    [Benchmark]
    public void RendererQuads()
    {
        var renderer = _window!.Renderer;
        renderer.BeginFrame();
        // Iterating by reference and passing with in hands over each array element without copying
        // it.
        foreach (ref readonly var quad in _quads.AsSpan())
        {
            renderer.DrawQuad(in quad);
        }

        renderer.EndFrame();
    }
}
