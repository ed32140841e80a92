using Zendra.Engine.Loop;

namespace Zendra.Engine.Scene;

/// <summary>A set of root objects. A world has the active scene and the scene of kept objects.</summary>
public sealed class GameScene
{
    private readonly SlotList<GameObject> _roots = new();

    internal GameScene(World world, string name, bool isKept)
    {
        World = world;
        Name = name;
        IsKept = isKept;
    }

    public World World { get; }

    public string Name { get; internal set; }

    /// <summary>True for the scene of objects kept across scene changes.</summary>
    public bool IsKept { get; }

    public IReadOnlyList<GameObject> RootObjects => _roots.Items;

    /// <summary>Root objects in order, without copying; read only.</summary>
    internal List<GameObject> RootList => _roots.Items;

    internal void AddRoot(GameObject root)
    {
        root.RootScene = this;
        _roots.Add(root);
    }

    /// <summary>A root that moved here from another scene or from under a parent.</summary>
    internal void AddMovedRoot(GameObject root)
    {
        AddRoot(root);
        World.HierarchyVersion++;
    }

    internal void RemoveRoot(GameObject root)
    {
        _roots.Remove(root);
        root.RootScene = null;
    }

    internal int IndexOfRoot(GameObject root) => _roots.IndexOf(root);

    internal void MoveRoot(GameObject root, int index)
    {
        _roots.Move(root, index);
        World.HierarchyVersion++;
    }

    public override string ToString() => Name;
}
