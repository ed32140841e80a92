/*
 * Sorting runs in two phases: each item's place is first flattened into a run of integers, then
 * item indices are sorted by comparing those runs and the list is rewritten in that order. The
 * runs lie end to end in one shared buffer, with their bounds kept by item index. These buffers
 * are cleared and refilled by each sort, so one instance must not run two sorts at once.
 */
namespace Zendra.Engine.Scene;

/// <summary>
/// Sorts components into the order a depth-first walk of the scenes meets them: scene, then
/// the sibling slots from the root down, then the place among the object's components.
/// </summary>
internal sealed class HierarchyOrder
{
    private readonly List<int> _path = [];
    private readonly List<(int Start, int Length)> _ranges = [];
    private readonly List<int> _order = [];
    private readonly Comparison<int> _compare;

    public HierarchyOrder() => _compare = Compare;

    public void Sort<T>(List<T> items, IReadOnlyList<GameScene> scenes)
        where T : Component
    {
        _path.Clear();
        _ranges.Clear();
        _order.Clear();
        foreach (var item in items)
        {
            var start = _path.Count;
            var gameObject = item.GameObject;
            // For component 0 of a child in slot 1 under the root in slot 2 of scene 0, the path
            // becomes 0, 2, 1, 0.
            AppendPath(gameObject.Transform, scenes);
            _path.Add(IndexOfComponent(gameObject, item));
            _ranges.Add((start, _path.Count - start));
            _order.Add(_order.Count);
        }

        _order.Sort(_compare);
        // A separate array is needed because the list is still being read while the new order is
        // built.
        var sorted = new T[items.Count];
        for (var i = 0; i < sorted.Length; i++)
        {
            sorted[i] = items[_order[i]];
        }

        items.Clear();
        items.AddRange(sorted);
    }

    private void AppendPath(Transform node, IReadOnlyList<GameScene> scenes)
    {
        if (node.Parent is { } parent)
        {
            // Recursing before adding this node's slot puts the root's entries first.
            AppendPath(parent, scenes);
        }
        else
        {
            var scene = node.GameObject.RootScene;
            var index = 0;
            while (index < scenes.Count && !ReferenceEquals(scenes[index], scene))
            {
                index++;
            }

            // A scene missing from the list gets index scenes.Count, so its objects sort last.
            _path.Add(index);
        }

        _path.Add(node.SiblingSlot);
    }

    private static int IndexOfComponent(GameObject owner, Component component)
    {
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (ReferenceEquals(components[i], component))
            {
                return i;
            }
        }

        return components.Count;
    }

    private int Compare(int a, int b)
    {
        var (startA, lengthA) = _ranges[a];
        var (startB, lengthB) = _ranges[b];
        var length = Math.Min(lengthA, lengthB);
        for (var i = 0; i < length; i++)
        {
            var difference = _path[startA + i].CompareTo(_path[startB + i]);
            if (difference != 0)
            {
                // The last entry of a path is a component place: an ancestor's components come before any descendant.
                return (i == lengthA - 1) == (i == lengthB - 1) ? difference : (i == lengthA - 1 ? -1 : 1);
            }
        }

        // Reached when one path is a prefix of the other: 0, 2, 1 (a root's component 1) precedes
        // 0, 2, 1, 0 (a component of its child in slot 1).
        return lengthA.CompareTo(lengthB);
    }
}
