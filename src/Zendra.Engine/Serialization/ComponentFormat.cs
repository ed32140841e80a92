using Zendra.Engine.Scene;

namespace Zendra.Engine.Serialization;

/// <summary>How one component type is created, read and written in templates.</summary>
public sealed class ComponentFormat
{
    internal ComponentFormat(string typeName, Type type, Func<Component> create, Action<Component, PropertyReader>? read, Action<Component, PropertyWriter>? write)
    {
        TypeName = typeName;
        Type = type;
        Create = create;
        Read = read;
        Write = write;
    }

    public string TypeName { get; }

    public Type Type { get; }

    internal Func<Component> Create { get; }

    internal Action<Component, PropertyReader>? Read { get; }

    internal Action<Component, PropertyWriter>? Write { get; }
}
