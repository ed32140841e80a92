namespace Zendra.Engine.Serialization;

/// <summary>
/// The name template files and scripts give a component type. The assembly's
/// <see cref="ComponentTypeTableAttribute"/> class registers every concrete one.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ComponentTypeAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
