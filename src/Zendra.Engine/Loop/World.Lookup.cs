/*
 * Name and tag searches visit the scenes of Scenes.All root by root and go depth first through
 * Transform.ChildList, testing a parent before its children. The public methods check their
 * arguments and loop over scenes and roots, while the private helpers handle one root's subtree.
 * Those helpers give up on an object that is not active in the hierarchy, so nothing below it is
 * visited. Single-result searches return the first match or null; collecting ones append to the
 * caller's list without clearing it. Nothing is cached, so each call walks the hierarchy again.
 */
using Zendra.Engine.Scene;

namespace Zendra.Engine.Loop;

// Finding live objects by name, path, tag or component kind.
public sealed partial class World
{
    /// <summary>The first active object with this name, or at this slash path from a root ("Canvas/Panel").</summary>
    public GameObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        // Any slash turns the argument into a path from a root, so the search by name at all
        // depths only sees names without one.
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        foreach (var scene in Scenes.All)
        {
            foreach (var root in scene.RootObjects)
            {
                // A path that fails under one root is tried on the next, so several roots may
                // share the first name.
                var found = slash < 0 ? FindByName(root, nameOrPath) : FindByPath(root, nameOrPath, slash);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// With several tagged objects, scene, root and child order decides which one is returned.
    /// </summary>
    public GameObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        foreach (var scene in Scenes.All)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindTagged(root, tag);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Appends every active object with the tag.</summary>
    public void FindObjectsWithTag(string tag, List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(results);
        foreach (var scene in Scenes.All)
        {
            foreach (var root in scene.RootObjects)
            {
                CollectTagged(root, tag, results);
            }
        }
    }

    /// <summary>Appends every object active in the hierarchy, of every loaded scene, at all depths.</summary>
    public void GetAllActiveObjects(List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var scene in Scenes.All)
        {
            foreach (var root in scene.RootObjects)
            {
                CollectActive(root, results);
            }
        }
    }

    /// <summary>The first live component of the kind on an active object.</summary>
    public T? FindObjectOfType<T>()
        where T : class
    {
        foreach (var scene in Scenes.All)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>();
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static GameObject? FindByName(GameObject node, string name)
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        foreach (var child in node.Transform.ChildList)
        {
            var found = FindByName(child.GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Splits off the root's name and leaves the rest to Transform.Find. "/Canvas/Panel" has slash
    /// 0, so start is 1, firstEnd is 7, the root must be "Canvas" and "Panel" is looked up below
    /// it. "/Canvas" has no further slash and yields the root itself.
    /// </summary>
    private static GameObject? FindByPath(GameObject root, string path, int slash)
    {
        var start = slash == 0 ? 1 : 0;
        var firstEnd = path.IndexOf('/', start);
        var rootName = firstEnd < 0 ? path[start..] : path[start..firstEnd];
        if (root.Name != rootName || !root.ActiveInHierarchy)
        {
            return null;
        }

        var found = firstEnd < 0 ? root.Transform : root.Transform.Find(path[(firstEnd + 1)..]);
        // An active root can hold inactive descendants, so the target needs its own check.
        return found is not null && found.GameObject.ActiveInHierarchy ? found.GameObject : null;
    }

    private static GameObject? FindTagged(GameObject node, string tag)
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }

        if (node.CompareTag(tag))
        {
            return node;
        }

        foreach (var child in node.Transform.ChildList)
        {
            var found = FindTagged(child.GameObject, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Unlike FindTagged, this goes on below a match, so tagged objects nested in tagged ones are
    /// collected too.
    /// </summary>
    private static void CollectTagged(GameObject node, string tag, List<GameObject> results)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        if (node.CompareTag(tag))
        {
            results.Add(node);
        }

        foreach (var child in node.Transform.ChildList)
        {
            CollectTagged(child.GameObject, tag, results);
        }
    }

    /// <summary>
    /// Adds parents before their children. Destroyed objects are skipped with their subtrees, and
    /// ForEachAwakeBehaviour relies on this list for its callbacks.
    /// </summary>
    private static void CollectActive(GameObject node, List<GameObject> results)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        results.Add(node);
        foreach (var child in node.Transform.ChildList)
        {
            CollectActive(child.GameObject, results);
        }
    }
}
