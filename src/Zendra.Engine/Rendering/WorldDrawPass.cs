using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Draws the world once per frame: for each camera by depth, its background, then every
/// renderer on the camera's layers sorted by sorting order (hierarchy order among equals).
/// </summary>
internal static class WorldDrawPass
{
    public static void Run(World world, IRenderer renderer)
    {
        var render = RenderContext.Of(world);
        if (render.LastWorldPassFrame == world.Time.FrameCount)
        {
            return;
        }

        render.LastWorldPassFrame = world.Time.FrameCount;
        var cameras = new List<Camera>();
        Camera.GetAllCameras(world, cameras);
        if (cameras.Count == 0)
        {
            return;
        }

        var ordered = cameras.Select((c, i) => (c, i)).OrderBy(x => x.c.Depth).ThenBy(x => x.i).Select(x => x.c).ToArray();
        var renderers = CollectRenderers(world);
        WorldDrawContext? context = null;
        foreach (var camera in ordered)
        {
            context ??= new WorldDrawContext(renderer, render, camera);
            context.Camera = camera;
            if (camera.ClearFlags == CameraClearFlags.SolidColor)
            {
                var screen = new System.Drawing.RectangleF(0, 0, renderer.ScreenWidth, renderer.ScreenHeight);
                renderer.DrawQuad(QuadDraw.FromRect(TextureHandle.None, screen, camera.BackgroundColor, DrawOrder.World));
            }

            foreach (var item in renderers)
            {
                if ((camera.CullingMask & (1 << (item.GameObject.Layer & 31))) == 0)
                {
                    continue;
                }

                try
                {
                    item.Render(context);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    /// <summary>Live renderers in hierarchy order, stably sorted by sorting order.</summary>
    internal static Renderer[] CollectRenderers(World world)
    {
        var objects = new List<GameObject>();
        world.GetAllActiveObjects(objects);
        var found = new List<Renderer>();
        foreach (var item in objects)
        {
            foreach (var component in item.Components)
            {
                if (component is Renderer { IsActiveAndEnabled: true } renderer)
                {
                    found.Add(renderer);
                }
            }
        }

        return [.. found.Select((r, i) => (r, i)).OrderBy(x => x.r.SortingOrder).ThenBy(x => x.i).Select(x => x.r)];
    }
}
