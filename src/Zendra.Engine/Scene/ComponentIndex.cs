using Zendra.Engine.Loop;

namespace Zendra.Engine.Scene;

/// <summary>
/// Every live component of one kind in a world, in hierarchy order, so per-frame passes read
/// them without walking the world. Destroyed ones drop out on the next read; the order is
/// worked out again only after the hierarchy changed shape or a component was added.
/// </summary>
internal sealed class ComponentIndex<T>
    where T : Component
{
    private readonly List<T> _items = [];
    private readonly HierarchyOrder _order;
    private int _sortedVersion = -1;
    private bool _added;

    public ComponentIndex(HierarchyOrder order) => _order = order;

    public void Add(T component)
    {
        _items.Add(component);
        _added = true;
    }

    /// <summary>The live components of the kind, active or not, in hierarchy order; read only.</summary>
    public List<T> Ordered(World world)
    {
        _items.RemoveAll(static c => c.IsDestroyed);
        if (_added || _sortedVersion != world.HierarchyVersion)
        {
            _order.Sort(_items, world.Scenes.All);
            _sortedVersion = world.HierarchyVersion;
            _added = false;
        }

        return _items;
    }
}
