namespace Zendra.Engine.Scene;

/// <summary>
/// Maps objects and components of a cloned tree to their copies, so that a component's
/// references into its own tree point at the copy; references outside the tree stay as they are.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _copies[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it belongs to the cloned tree, else the original itself.</summary>
    public T? Map<T>(T? original)
        where T : EngineObject
    {
        if (original is null)
        {
            return null;
        }

        return _copies.TryGetValue(original, out var copy) && copy is T typed ? typed : original;
    }

    /// <summary>Whether <paramref name="original"/> is part of the cloned tree.</summary>
    public bool Contains(EngineObject original) => _copies.ContainsKey(original);
}
