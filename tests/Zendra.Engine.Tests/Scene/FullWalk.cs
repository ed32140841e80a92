/*
 * Recomputes the engine's lookups without any index, as the expected side of a comparison. Roots
 * lists the root objects scene by scene, Collect and FindCanvases go down from them depth first,
 * and the public methods sort or filter what comes back. No state is kept between calls, so each
 * result reflects the world at that moment.
 */
using System.Numerics;
using Zendra.Engine.Audio;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.Tests.Scene;

/// <summary>What the per-frame lookups answered by walking every object of every scene: the reference the indexes are held to.</summary>
internal static class FullWalk
{
    public static List<Camera> Cameras(World world) => Collect<Camera>(world);

    /// <summary>The first listener on an active object, when it is enabled.</summary>
    public static AudioListener? AudioListener(World world) =>
        world.FindObjectOfType<AudioListener>() is { IsActiveAndEnabled: true } listener ? listener : null;

    /// <summary>Renderers in hierarchy order, then stably by sorting order.</summary>
    public static List<Renderer> Renderers(World world) =>
        [.. Collect<Renderer>(world).Select((r, i) => (r, i)).OrderBy(p => p.r.SortingOrder).ThenBy(p => p.i).Select(p => p.r)];

    public static List<Canvas> RootCanvases(World world)
    {
        var result = new List<Canvas>();
        foreach (var root in Roots(world))
        {
            FindCanvases(root, result);
        }

        return [.. result.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c)];
    }

    /// <summary>Hits topmost first: later canvases over earlier ones, each canvas's own hits topmost first.</summary>
    public static List<(GameObject, Graphic, Canvas)> Raycast(List<Canvas> canvases, Vector2 point)
    {
        var result = new List<(GameObject, Graphic, Canvas)>();
        var hits = new List<RaycastResult>();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            // Only a raycaster that is present and disabled rules a canvas out; a canvas without
            // one is still tested.
            if (canvases[i].GetComponent<GraphicRaycaster>() is { Enabled: false })
            {
                continue;
            }

            UiRaycast.Raycast(canvases[i], point, hits);
            result.AddRange(hits.Select(h => (h.GameObject, h.Graphic, h.Canvas)));
        }

        return result;
    }

    private static IEnumerable<GameObject> Roots(World world) => world.Scenes.All.SelectMany(s => s.RootObjects);

    private static List<T> Collect<T>(World world)
        where T : Behaviour
    {
        var result = new List<T>();
        foreach (var root in Roots(world))
        {
            Collect(root, result);
        }

        return result;
    }

    private static void Collect<T>(GameObject node, List<T> result)
        where T : Behaviour
    {
        // An inactive or destroyed node ends the descent, so its whole subtree is left out.
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        result.AddRange(node.Components.OfType<T>().Where(c => c is { Enabled: true, IsDestroyed: false }));
        for (var i = 0; i < node.Transform.ChildCount; i++)
        {
            Collect(node.Transform.GetChild(i).GameObject, result);
        }
    }

    private static void FindCanvases(GameObject node, List<Canvas> result)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        if (node.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
        {
            result.Add(canvas);
            // Stops here because a canvas below an enabled one is not a root. A disabled canvas
            // does not stop the walk, so one beneath it can still count.
            return;
        }

        for (var i = 0; i < node.Transform.ChildCount; i++)
        {
            FindCanvases(node.Transform.GetChild(i).GameObject, result);
        }
    }
}
