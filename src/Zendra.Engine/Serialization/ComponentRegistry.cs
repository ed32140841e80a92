using Zendra.Engine.Scene;

namespace Zendra.Engine.Serialization;

/// <summary>
/// Component types known to templates, each under a type name with the properties its classes
/// declare (or a hand-written reader and writer). Transform kinds register here too (the
/// "transform" member names one).
/// </summary>
public sealed class ComponentRegistry
{
    public const string TransformTypeName = "Transform";

    private readonly Dictionary<string, ComponentFormat> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ComponentFormat> _byType = [];

    public ComponentRegistry()
    {
        // The engine's own components (transforms, drawing, UI) are known to every world's templates.
        EngineComponentTypes.Register(this);
    }

    public IEnumerable<string> TypeNames => _byName.Keys;

    /// <summary>Registers <typeparamref name="T"/> with the properties its classes declare (<see cref="PersistAttribute"/>).</summary>
    public void Register<T>(string typeName)
        where T : Component, new() => Register(typeName, static () => new T());

    /// <summary>Registers <typeparamref name="T"/>, made by <paramref name="create"/>, with its declared properties.</summary>
    public void Register<T>(string typeName, Func<T> create)
        where T : Component
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        ArgumentNullException.ThrowIfNull(create);
        Add(new ComponentFormat(typeName, typeof(T), create));
    }

    /// <summary>A format written by hand, for a component whose properties cannot be declared.</summary>
    public void Register<T>(string typeName, Action<T, PropertyReader>? read, Action<T, PropertyWriter>? write)
        where T : Component, new() => Register(typeName, static () => new T(), read, write);

    public void Register<T>(string typeName, Func<T> create, Action<T, PropertyReader>? read, Action<T, PropertyWriter>? write)
        where T : Component
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        ArgumentNullException.ThrowIfNull(create);
        Add(new ComponentFormat(
            typeName,
            typeof(T),
            create,
            read is null ? null : (c, r) => read((T)c, r),
            write is null ? null : (c, w) => write((T)c, w)));
    }

    public bool IsRegistered(string typeName) => _byName.ContainsKey(typeName);

    public ComponentFormat? Find(string typeName) => _byName.GetValueOrDefault(typeName);

    public ComponentFormat? Find(Type type) => _byType.GetValueOrDefault(type);

    private void Add(ComponentFormat format)
    {
        if (_byName.TryGetValue(format.TypeName, out var existing) && existing.Type != format.Type)
        {
            throw new InvalidOperationException($"component type name '{format.TypeName}' is already used by {existing.Type.Name}");
        }

        _byName[format.TypeName] = format;
        _byType[format.Type] = format;
    }
}
