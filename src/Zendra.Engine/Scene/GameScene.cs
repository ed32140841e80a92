using Zendra.Engine.Loop;

namespace Zendra.Engine.Scene;

/// <summary>A set of root objects. A world has the active scene and the scene of kept objects.</summary>
public sealed class GameScene
{
    private readonly List<GameObject> _roots = [];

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

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject root)
    {
        root.RootScene = this;
        _roots.Add(root);
    }

    internal void RemoveRoot(GameObject root)
    {
        _roots.Remove(root);
        root.RootScene = null;
    }

    internal int IndexOfRoot(GameObject root) => _roots.IndexOf(root);

    internal void MoveRoot(GameObject root, int index)
    {
        if (_roots.Remove(root))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), root);
        }
    }

    public override string ToString() => Name;
}
