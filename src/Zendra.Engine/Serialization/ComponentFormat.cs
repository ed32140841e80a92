using Zendra.Engine.Scene;

namespace Zendra.Engine.Serialization;

/// <summary>How one component type is created, read and written in templates.</summary>
public sealed class ComponentFormat
{
    private PersistedProperty[]? _declared;

    internal ComponentFormat(string typeName, Type type, Func<Component> create, Action<Component, PropertyReader>? read, Action<Component, PropertyWriter>? write)
    {
        TypeName = typeName;
        Type = type;
        Create = create;
        Read = read;
        Write = write;
    }

    /// <summary>A format made of the properties the component's classes declare.</summary>
    internal ComponentFormat(string typeName, Type type, Func<Component> create)
    {
        TypeName = typeName;
        Type = type;
        Create = create;
        Read = ReadDeclared;
        Write = WriteDeclared;
    }

    public string TypeName { get; }

    public Type Type { get; }

    internal Func<Component> Create { get; }

    internal Action<Component, PropertyReader>? Read { get; }

    internal Action<Component, PropertyWriter>? Write { get; }

    // Collected on first use from the component at hand; the list is the same for every instance.
    private PersistedProperty[] Declared(Component component) => _declared ??= PersistedProperties.Of(component);

    private void ReadDeclared(Component component, PropertyReader reader)
    {
        foreach (var property in Declared(component))
        {
            property.Read(component, reader);
        }
    }

    private void WriteDeclared(Component component, PropertyWriter writer)
    {
        foreach (var property in Declared(component))
        {
            property.Write?.Invoke(component, writer);
        }
    }
}
