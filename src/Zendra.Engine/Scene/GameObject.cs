/*
 * Keeps a scene node's components in one list whose first entry is the transform, a rule that both
 * the constructor and ReplaceTransform uphold. Construction ends by registering the node as a
 * scene root; AddComponent attaches and lists a component, then reports it to the world's indexes
 * and lifecycle. Lookups scan that list, skip destroyed entries, and reach children or parents
 * through the transform. Changes of the active flag and destruction are passed on to the world.
 */
using Zendra.Engine.Loop;

namespace Zendra.Engine.Scene;

/// <summary>
/// A node of the scene: a name, tag, layer, active flag, a <see cref="Transform"/> for its place
/// in the hierarchy, and components. New objects are roots of the world's active scene.
/// </summary>
public sealed class GameObject : EngineObject, ISlotItem
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(2);
    private string _name;
    private bool _activeSelf = true;

    public GameObject(World world, string name = "GameObject")
        : this(world, name, new Transform())
    {
    }

    /// <summary>Creates an object whose transform is of a derived kind (e.g. a UI rectangle).</summary>
    public GameObject(World world, string name, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(transform);
        World = world;
        _name = name ?? string.Empty;
        // A transform serves one object; accepting an attached one would leave two objects sharing
        // a place in the hierarchy.
        if (transform.IsAttached)
        {
            throw new ArgumentException("the transform already belongs to an object", nameof(transform));
        }

        transform.Attach(this);
        Transform = transform;
        _components.Add(transform);
        // A new object has no parent to take into account and its own flag starts true, so the
        // combined state is true.
        ActiveInHierarchy = true;
        // Comes last, so the scene receives an object whose transform and active state are already
        // set.
        world.Scenes.AddNewRoot(this);
    }

    public World World { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string Tag { get; set; } = Untagged;

    public int Layer { get; set; }

    public Transform Transform { get; private set; }

    /// <summary>
    /// The object's own flag: it can be true while ActiveInHierarchy is false, when a parent is
    /// inactive.
    /// </summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all of its parents.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>The scene holding this object's root.</summary>
    public GameScene Scene => Transform.Root.GameObject.RootScene!;

    /// <summary>Set on root objects only: the scene whose root list holds them.</summary>
    internal GameScene? RootScene { get; set; }

    /// <summary>
    /// Implemented explicitly, so the slot bookkeeping is reachable through ISlotItem but not as
    /// ordinary members of the class.
    /// </summary>
    object? ISlotItem.SlotOwner { get; set; }

    int ISlotItem.Slot { get; set; }

    /// <summary>Every component, the transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Ordinal comparison is case-sensitive: "Player" does not match "player".
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        // RefreshActive is given just the object, so the new flag has to be stored before the
        // call.
        _activeSelf = value;
        World.Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Transforms are refused, derived kinds included, because an object has exactly one;
        // ReplaceTransform is the way to change it.
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        }

        // CreateInstance needs a public parameterless constructor and throws for an abstract type.
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        // T is Component here, but the index sorts by runtime type, so the component still reaches
        // the right list.
        return AddComponent(component);
    }

    /// <summary>Attaches a fresh component instance (one that belongs to no object yet).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object '{Name}'");
        }

        // A transform is refused even when unattached, which keeps a second one out of the list.
        if (component.IsAttached || component is Transform)
        {
            throw new ArgumentException($"{component.GetType().Name} already belongs to an object", nameof(component));
        }

        // Attaching, listing and indexing come before the lifecycle call, since that may run
        // Awake, where GameObject, World and GetComponent must already work.
        component.Attach(this);
        _components.Add(component);
        World.Indexes.OnAdded(component);
        World.Lifecycle.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of the given kind (class, base class or interface).</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            // T may be an interface without IsDestroyed, so the flag is read from the list entry
            // rather than from the match.
            if (_components[i] is T found && !_components[i].IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            if (!component.IsDestroyed && type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>
    /// The out value is null exactly when the result is false.
    /// </summary>
    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Appends every live component of the kind to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found && !_components[i].IsDestroyed)
            {
                results.Add(found);
            }
        }
    }

    /// <summary>
    /// Gives an empty array, not null, when nothing matches.
    /// </summary>
    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>Searches this object, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object ends the search of its whole branch, because everything below it is
        // inactive too.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var transform = Transform;
        // Each child's subtree is finished before the next sibling: with children A and B, a match
        // on a grandchild under A wins over one on B itself.
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var found = transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The recursion appends to the one list passed in, so an object's components come before those
    /// of its descendants, and earlier contents of the list are kept.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>Searches this object, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var node = Transform; node is not null; node = node.Parent)
        {
            var owner = node.GameObject;
            if (!includeInactive && !owner.ActiveInHierarchy)
            {
                // Goes on upwards instead of giving up: an object switched off under an active
                // parent is skipped, yet the parent can still supply the match.
                continue;
            }

            var found = owner.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every live component of the kind (for callers that hold a <see cref="Type"/>).</summary>
    public Component[] GetComponents(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var results = new List<Component>();
        CollectOfType(type, results);
        return [.. results];
    }

    /// <summary>
    /// Follows the same order and the same rule for inactive branches as the generic search, with
    /// the kind tested at run time.
    /// </summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent(type);
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren(Type type, List<Component> results, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(results);
        // Tested again at each level, so an inactive child contributes nothing while its active
        // siblings are still collected.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        CollectOfType(type, results);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(type, results, includeInactive);
        }
    }

    public Component? GetComponentInParent(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (var node = Transform; node is not null; node = node.Parent)
        {
            if (!includeInactive && !node.GameObject.ActiveInHierarchy)
            {
                // An inactive node is passed over, not the end of the walk, since its parents may
                // be active.
                continue;
            }

            var found = node.GameObject.GetComponent(type);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Removes a component at once (its OnDisable/OnDestroy run now).</summary>
    public bool RemoveComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        // GameObjectOrNull is used because GameObject throws on an unattached component; such a
        // component, like one of another object, just gives false.
        if (!ReferenceEquals(component.GameObjectOrNull, this) || component.IsDestroyed)
        {
            return false;
        }

        World.DestroyImmediate(component);
        return true;
    }

    /// <summary>Destroys this object and its subtree at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    /// <summary>
    /// Replaces the transform by a fresh one of a derived kind (the rectangle of a UI object,
    /// say), keeping parent, children, sibling place and local placement. The old transform
    /// counts as destroyed from then on.
    /// </summary>
    public Transform ReplaceTransform(Transform replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        // All checks come before the first change, so a refused replacement leaves the object as
        // it was.
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot replace the transform of destroyed object '{Name}'");
        }

        if (replacement.IsAttached)
        {
            throw new ArgumentException("the transform already belongs to an object", nameof(replacement));
        }

        var old = Transform;
        // Attached before the handover, so the new transform already knows its object and world
        // when it takes over the old one's place.
        replacement.Attach(this);
        // Overwrites the first entry instead of appending, which keeps the transform first and the
        // other components in their order.
        _components[0] = replacement;
        Transform = replacement;
        old.HandOverTo(replacement);
        // Only the old transform is marked; the object lives on. Code still holding the old
        // reference can notice through IsAlive.
        old.IsDestroyed = true;
        return replacement;
    }

    /// <summary>
    /// Only takes the component off the list: its reference to this object stays set, and a
    /// component that is not listed changes nothing.
    /// </summary>
    internal void DetachComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Shared by the two collecting lookups that take a Type. It appends without clearing, which
    /// lets the recursive one gather a whole subtree in a single list.
    /// </summary>
    private void CollectOfType(Type type, List<Component> results)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            if (!component.IsDestroyed && type.IsInstanceOfType(component))
            {
                results.Add(component);
            }
        }
    }
}
