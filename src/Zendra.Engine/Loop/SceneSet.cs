using Zendra.Engine.Scene;

namespace Zendra.Engine.Loop;

/// <summary>The world's loaded scenes: the active one, where new objects go, and the kept one.</summary>
public sealed class SceneSet
{
    private readonly GameScene[] _all;

    internal SceneSet(World world)
    {
        Active = new GameScene(world, "Main", false);
        Kept = new GameScene(world, "Kept", true);
        _all = [Active, Kept];
    }

    public GameScene Active { get; }

    /// <summary>Objects kept across scene changes.</summary>
    public GameScene Kept { get; }

    public IReadOnlyList<GameScene> All => _all;

    internal void AddNewRoot(GameObject root) => Active.AddRoot(root);
}
