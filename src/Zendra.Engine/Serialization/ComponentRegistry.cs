using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Serialization;

/// <summary>
/// Component types known to templates, each under a type name with a reader and a writer of its
/// own properties. Transform kinds register here too (the "transform" member names one).
/// </summary>
public sealed class ComponentRegistry
{
    public const string TransformTypeName = "Transform";

    private readonly Dictionary<string, ComponentFormat> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ComponentFormat> _byType = [];

    public ComponentRegistry()
    {
        Register<Transform>(TransformTypeName, ReadTransform, WriteTransform);

        // The engine's own drawing and UI components are known to every world's templates.
        Rendering.RenderingComponentFormats.Register(this);
        UI.UiComponentFormats.Register(this);
        Audio.AudioComponentFormats.Register(this);
    }

    public IEnumerable<string> TypeNames => _byName.Keys;

    public void Register<T>(string typeName, Action<T, PropertyReader>? read, Action<T, PropertyWriter>? write)
        where T : Component, new() => Register(typeName, static () => new T(), read, write);

    public void Register<T>(string typeName, Func<T> create, Action<T, PropertyReader>? read, Action<T, PropertyWriter>? write)
        where T : Component
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        ArgumentNullException.ThrowIfNull(create);
        if (_byName.TryGetValue(typeName, out var existing) && existing.Type != typeof(T))
        {
            throw new InvalidOperationException($"component type name '{typeName}' is already used by {existing.Type.Name}");
        }

        var format = new ComponentFormat(
            typeName,
            typeof(T),
            create,
            read is null ? null : (c, r) => read((T)c, r),
            write is null ? null : (c, w) => write((T)c, w));
        _byName[typeName] = format;
        _byType[typeof(T)] = format;
    }

    public bool IsRegistered(string typeName) => _byName.ContainsKey(typeName);

    public ComponentFormat? Find(string typeName) => _byName.GetValueOrDefault(typeName);

    public ComponentFormat? Find(Type type) => _byType.GetValueOrDefault(type);

    /// <summary>Reads the fields of the base transform; derived transform kinds call it first.</summary>
    public static void ReadTransform(Transform transform, PropertyReader reader)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(reader);
        transform.LocalPosition = reader.GetVector3("position", Vector3.Zero);
        if (reader.Has("euler"))
        {
            transform.LocalEulerAngles = reader.GetVector3("euler", Vector3.Zero);
        }
        else
        {
            transform.LocalRotation = reader.GetQuaternion("rotation", Quaternion.Identity);
        }

        transform.LocalScale = reader.GetVector3("scale", Vector3.One);
    }

    public static void WriteTransform(Transform transform, PropertyWriter writer)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write("position", transform.LocalPosition);
        writer.Write("rotation", transform.LocalRotation);
        writer.Write("scale", transform.LocalScale);
    }
}
