namespace Zendra.Engine.Serialization;

/// <summary>
/// The engine's component types by the names template files and scripts use; the members
/// (Register, Find, Names) are generated from the <see cref="ComponentTypeAttribute"/> names.
/// </summary>
[ComponentTypeTable]
public static partial class EngineComponentTypes
{
}
