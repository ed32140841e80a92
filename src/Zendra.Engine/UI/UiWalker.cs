using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.UI;

/// <summary>
/// Lists the UI in drawing order: root canvases by sorting order then hierarchy, and inside
/// each the active, enabled graphics depth-first with the clip rect that applies to them.
/// Drawing and hit testing share this walk, so what is drawn last is hit first.
/// </summary>
internal static class UiWalker
{
    public static void CollectRootCanvases(World world, List<Canvas> result)
    {
        result.Clear();
        foreach (var scene in world.Scenes.All)
        {
            foreach (var root in scene.RootObjects)
            {
                FindRootCanvases(root, result);
            }
        }

        // Insertion sort: stable (equal orders keep hierarchy order) and free for the usual one or two canvases.
        for (var i = 1; i < result.Count; i++)
        {
            var item = result[i];
            var j = i - 1;
            while (j >= 0 && result[j].SortingOrder > item.SortingOrder)
            {
                result[j + 1] = result[j];
                j--;
            }

            result[j + 1] = item;
        }
    }

    public static void CollectGraphics(Canvas canvas, List<(Graphic Graphic, Rect? Clip)> result)
    {
        Walk(canvas.GameObject, null, result);
    }

    private static void FindRootCanvases(GameObject node, List<Canvas> result)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        if (node.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
        {
            result.Add(canvas);
            return;
        }

        foreach (var child in node.Transform.ChildList)
        {
            FindRootCanvases(child.GameObject, result);
        }
    }

    private static void Walk(GameObject node, Rect? clip, List<(Graphic, Rect?)> result)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        var components = node.Components;
        var masked = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic { Enabled: true, IsDestroyed: false } graphic:
                    result.Add((graphic, clip));
                    break;
                case RectMask { Enabled: true, IsDestroyed: false }:
                    masked = true;
                    break;
            }
        }

        if (masked && node.Transform is RectTransform rect)
        {
            var own = rect.GetScreenRect();
            clip = clip is { } outer ? outer.Intersect(own) : own;
        }

        var children = node.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i].GameObject, clip, result);
        }
    }
}
