using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;

namespace Zendra.Engine.UI;

/// <summary>Draws every canvas of a world once per frame, after the world pass.</summary>
internal static class UiDrawPass
{
    // Reused between frames; a graphic's draw never starts another draw pass.
    [ThreadStatic]
    private static List<Canvas>? s_canvases;

    [ThreadStatic]
    private static List<UiNode>? s_graphics;

    public static void Run(World world, IRenderer renderer)
    {
        var render = RenderContext.Of(world);
        if (render.LastUiPassFrame == world.Time.FrameCount)
        {
            return;
        }

        render.LastUiPassFrame = world.Time.FrameCount;
        var canvases = s_canvases ??= [];
        UiWalker.CollectRootCanvases(world, canvases);
        var context = new UiDrawContext(renderer, render);
        var graphics = s_graphics ??= [];
        foreach (var canvas in canvases)
        {
            if (!canvas.UpdateRootLayout(renderer.ScreenWidth, renderer.ScreenHeight))
            {
                continue;
            }

            graphics.Clear();
            UiWalker.CollectGraphics(canvas, graphics);
            foreach (var node in graphics)
            {
                context.Clip = node.Clip;
                context.Alpha = node.Alpha;
                if (node.Alpha <= 0f || node.Graphic.GetComponent<Mask>() is { Enabled: true, ShowMaskGraphic: false })
                {
                    continue;
                }

                try
                {
                    node.Graphic.Draw(context);
                }
                catch (Exception e)
                {
                    // One broken graphic must not cost the rest of the frame.
                    Log.Exception(e);
                }
            }
        }
    }
}
