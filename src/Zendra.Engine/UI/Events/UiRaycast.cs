using System.Numerics;
using Zendra.Engine.Loop;

namespace Zendra.Engine.UI.Events;

/// <summary>
/// Finds the UI graphics under a screen point: raycast targets that are active, enabled,
/// inside their rect and inside any clipping mask above them, topmost (drawn last) first.
/// A canvas whose <see cref="GraphicRaycaster"/> is disabled is skipped.
/// </summary>
public static class UiRaycast
{
    // Scratch lists, reused: a raycast runs no outside code, so it never re-enters itself.
    [ThreadStatic]
    private static List<Canvas>? s_canvases;

    [ThreadStatic]
    private static List<RaycastResult>? s_hits;

    [ThreadStatic]
    private static List<UiNode>? s_graphics;

    public static void RaycastAll(World world, Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var canvases = s_canvases ??= [];
        UiWalker.CollectRootCanvases(world, canvases);
        var hits = s_hits ??= [];
        hits.Clear();
        var graphics = s_graphics ??= [];
        var depth = 0;
        foreach (var canvas in canvases)
        {
            if (canvas.GetComponent<GraphicRaycaster>() is { Enabled: false })
            {
                depth += CountGraphics(canvas, graphics);
                continue;
            }

            depth = Collect(world, canvas, screenPosition, graphics, hits, depth);
        }

        Finish(hits, results);
    }

    /// <summary>The same query restricted to one root canvas.</summary>
    public static void Raycast(Canvas canvas, Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var hits = s_hits ??= [];
        hits.Clear();
        Collect(canvas.World, canvas.RootCanvas, screenPosition, s_graphics ??= [], hits, 0);
        Finish(hits, results);
    }

    private static int Collect(World world, Canvas canvas, Vector2 point, List<UiNode> graphics, List<RaycastResult> hits, int depth)
    {
        if (!canvas.UpdateRootLayout(world.ScreenWidth, world.ScreenHeight))
        {
            return depth;
        }

        graphics.Clear();
        UiWalker.CollectGraphics(canvas, graphics);
        foreach (var (graphic, clip, _, blocks) in graphics)
        {
            if (blocks && graphic.RaycastTarget && (clip is null || clip.Value.Contains(point)) && graphic.IsHit(point))
            {
                hits.Add(new RaycastResult(graphic.GameObject, graphic, canvas, point, depth, 0));
            }

            depth++;
        }

        return depth;
    }

    private static int CountGraphics(Canvas canvas, List<UiNode> graphics)
    {
        graphics.Clear();
        UiWalker.CollectGraphics(canvas, graphics);
        return graphics.Count;
    }

    private static void Finish(List<RaycastResult> hits, List<RaycastResult> results)
    {
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            results.Add(hits[i] with { Index = results.Count });
        }
    }
}
