namespace Zendra.Engine.Serialization;

/// <summary>
/// Marks the static partial class that receives the assembly's component type table:
/// <c>Register(ComponentRegistry)</c>, <c>Find(name)</c> and <c>Names</c> are generated into it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ComponentTypeTableAttribute : Attribute
{
}
