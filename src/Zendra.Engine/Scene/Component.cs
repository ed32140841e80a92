using Zendra.Engine.Loop;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Scene;

/// <summary>
/// A piece of state or behaviour attached to one <see cref="GameObject"/>. Members marked
/// <see cref="PersistAttribute"/> or <see cref="ClonedAttribute"/> are read, written and copied by
/// generated code; <see cref="CopyTo"/> is generated from them.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private World? _world;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => GameObject.Transform;

    /// <summary>The world of the owning object (kept here so per-frame code reaches it in one step).</summary>
    public World World => _world ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>The owning object's name (components share it).</summary>
    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Copies this component's own state onto <paramref name="copy"/> (same type, already attached
    /// to the cloned object). References into the cloned tree go through <paramref name="map"/>.
    /// </summary>
    public virtual void CopyTo(Component copy, CloneMap map)
    {
    }

    /// <summary>
    /// Declares the template properties of this type (generated from its <see cref="PersistAttribute"/>
    /// members); overrides add theirs after the base class's.
    /// </summary>
    protected virtual void DeclareProperties(PersistedProperties properties)
    {
    }

    internal void DeclarePropertiesOf(PersistedProperties properties) => DeclareProperties(properties);

    internal GameObject? GameObjectOrNull => _gameObject;

    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        _world = owner.World;
    }
}
