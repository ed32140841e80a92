using System.Numerics;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;
using Zendra.Engine.UI;

namespace Zendra.Bench.UI;

/// <summary>A world with a camera, an event system and a canvas of buttons, among a number of unrelated objects.</summary>
internal sealed class UiScene
{
    public UiScene(int buttons, int unrelatedObjects)
    {
        World = World.CreateHeadless(1280, 720);
        Renderer = (HeadlessRenderer)World.Renderer;
        World.CreateObject("Main Camera").AddComponent<Camera>();
        var ui = new UiBuilder(World);
        ui.CreateEventSystem();
        var canvas = ui.CreateCanvas();
        var columns = (int)Math.Ceiling(Math.Sqrt(buttons * 2));
        for (var i = 0; i < buttons; i++)
        {
            var (row, column) = Math.DivRem(i, columns);
            var button = ui.CreateButton($"B{i}", canvas.Transform, "OK", new Vector2(-600 + (column * 1200f / columns), -300 + (row * 600f / columns)), new Vector2(8, 8));
            Rects.Add(((RectTransform)button.Transform).GetScreenRect());
        }

        // Unrelated objects: small trees of plain objects, as a level's props would be.
        for (var i = 0; i < unrelatedObjects; i += 10)
        {
            var root = World.CreateObject($"Prop{i}");
            for (var j = 1; j < 10 && i + j < unrelatedObjects; j++)
            {
                World.CreateObject($"Part{j}", root.Transform);
            }
        }

        Point = Rects[^1].Center;
        World.Step(1.0 / 60);
    }

    public World World { get; }

    public HeadlessRenderer Renderer { get; }

    public List<Zendra.Engine.UI.Rect> Rects { get; } = [];

    public Vector2 Point { get; }

    /// <summary>The UI draw pass alone, outside a frame's once-per-frame guard.</summary>
    public int DrawUi()
    {
        RenderContext.Of(World).LastUiPassFrame = -1;
        Renderer.BeginFrame();
        UiDrawPass.Run(World, Renderer);
        Renderer.EndFrame();
        return Renderer.LastFrame.Count;
    }
}
