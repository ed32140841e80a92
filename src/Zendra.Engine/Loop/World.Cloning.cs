/*
 * Clones an object tree in two passes. CloneNode first builds the new objects and empty
 * components, recording each original and its copy in the map and the pair list. Instantiate then
 * runs CopyTo over the pairs, when the map is complete and a reference to any cloned part can be
 * resolved. The lifecycle is suspended until both passes are done, and WakeSubtree then starts the
 * copy.
 */
using Zendra.Engine.Scene;

namespace Zendra.Engine.Loop;

// Deep copies of object trees.
public sealed partial class World
{
    /// <summary>
    /// Deep copy of <paramref name="original"/> and its subtree with every component; references
    /// inside the tree point at the copies. Behaviours of the copy wake once it is complete.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"cannot clone destroyed object '{original.Name}'");
        }

        var map = new CloneMap();
        var pairs = new List<(Component Original, Component Copy)>();
        GameObject copy;
        Lifecycle.Suspend();
        try
        {
            copy = CloneNode(original, map, pairs);
            foreach (var (source, target) in pairs)
            {
                source.CopyTo(target, map);
            }

            if (parent is not null)
            {
                copy.Transform.SetParent(parent, worldPositionStays);
            }
        }
        finally
        {
            // In a finally block because a constructor or CopyTo that throws would otherwise leave
            // the world suspended, with no behaviour waking from then on.
            Lifecycle.Resume();
        }

        Lifecycle.WakeSubtree(copy);
        return copy;
    }

    private GameObject CloneNode(GameObject original, CloneMap map, List<(Component, Component)> pairs)
    {
        // Created by runtime type, so a subclass of Transform is kept; the type needs a public
        // parameterless constructor, as do the components below.
        var transform = (Transform)(Activator.CreateInstance(original.Transform.GetType())
            ?? throw new InvalidOperationException($"cannot create {original.Transform.GetType().Name}"));
        var copy = new GameObject(this, original.Name, transform)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        copy.SetActive(original.ActiveSelf);
        map.Add(original, copy);
        map.Add(original.Transform, copy.Transform);
        pairs.Add((original.Transform, copy.Transform));
        foreach (var component in original.Components)
        {
            // The transform was already created with the object and paired above.
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var clone = (Component)(Activator.CreateInstance(component.GetType())
                ?? throw new InvalidOperationException($"cannot create {component.GetType().Name}"));
            copy.AddComponent(clone);
            map.Add(component, clone);
            pairs.Add((component, clone));
        }

        foreach (var child in original.Transform.ChildList)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            var childCopy = CloneNode(child.GameObject, map, pairs);
            childCopy.Transform.SetParent(copy.Transform, false);
        }

        return copy;
    }
}
