using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.UI;

/// <summary>
/// Lists the UI in drawing order: root canvases by sorting order then hierarchy, and inside
/// each the active, enabled graphics depth-first with the clip rect, group opacity and hit
/// blocking that apply to them. Drawing and hit testing share this walk, so what is drawn
/// last is hit first.
/// </summary>
internal static class UiWalker
{
    public static void CollectRootCanvases(World world, List<Canvas> result)
    {
        result.Clear();
        foreach (var canvas in world.Indexes.Canvases.Ordered(world))
        {
            if (IsRootCanvas(canvas))
            {
                result.Add(canvas);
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

    public static void CollectGraphics(Canvas canvas, List<UiNode> result)
    {
        Walk(canvas.GameObject, null, 1f, true, result);
    }

    /// <summary>
    /// The canvas an object answers for (its first live one) when it is active and enabled, with
    /// no such canvas above it: a walk from the roots stops at the first it meets.
    /// </summary>
    private static bool IsRootCanvas(Canvas canvas)
    {
        if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || !ReferenceEquals(canvas.GameObject.GetComponent<Canvas>(), canvas))
        {
            return false;
        }

        for (var node = canvas.Transform.Parent; node is not null; node = node.Parent)
        {
            if (node.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            {
                return false;
            }
        }

        return true;
    }

    private static void Walk(GameObject node, Rect? clip, float alpha, bool blocks, List<UiNode> result)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        var components = node.Components;
        var masked = false;

        // Groups first: they apply to this object's own graphics too.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true, IsDestroyed: false } group:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case RectMask { Enabled: true, IsDestroyed: false }:
                    masked = true;
                    break;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic)
            {
                result.Add(new UiNode(graphic, clip, alpha, blocks));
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
            Walk(children[i].GameObject, clip, alpha, blocks, result);
        }
    }
}
