using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;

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
        var cameras = render.Cameras;
        Camera.GetAllCameras(world, cameras);
        if (cameras.Count == 0)
        {
            return;
        }

        SortStable(cameras, static (a, b) => a.Depth.CompareTo(b.Depth));
        var renderers = CollectRenderers(world, render.Renderers);
        var context = render.WorldContext ??= new WorldDrawContext(renderer, render, cameras[0]);
        foreach (var camera in cameras)
        {
            context.Begin(camera);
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
    internal static List<Renderer> CollectRenderers(World world, List<Renderer> result)
    {
        result.Clear();
        foreach (var renderer in world.Indexes.Renderers.Ordered(world))
        {
            if (renderer.IsActiveAndEnabled)
            {
                result.Add(renderer);
            }
        }

        SortByOrderThenHierarchy(result);
        return result;
    }

    /// <summary>A stable sort by sorting order: the key holds the order and the hierarchy position, so no two are equal.</summary>
    private static void SortByOrderThenHierarchy(List<Renderer> renderers)
    {
        var count = renderers.Count;
        var sorted = true;
        for (var i = 1; i < count && sorted; i++)
        {
            sorted = renderers[i - 1].SortingOrder <= renderers[i].SortingOrder;
        }

        if (sorted)
        {
            return;
        }

        var keys = System.Buffers.ArrayPool<long>.Shared.Rent(count);
        var items = System.Buffers.ArrayPool<Renderer>.Shared.Rent(count);
        for (var i = 0; i < count; i++)
        {
            keys[i] = ((long)renderers[i].SortingOrder << 32) | (uint)i;
            items[i] = renderers[i];
        }

        Array.Sort(keys, items, 0, count);
        for (var i = 0; i < count; i++)
        {
            renderers[i] = items[i];
        }

        System.Buffers.ArrayPool<long>.Shared.Return(keys);
        System.Buffers.ArrayPool<Renderer>.Shared.Return(items, clearArray: true);
    }

    /// <summary>Insertion sort: stable, and linear on lists that are already nearly in order (as frame after frame they are).</summary>
    private static void SortStable<T>(List<T> list, Comparison<T> compare)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }
}
