using Zendra.Engine.Serialization;

namespace Zendra.Desktop.Demo;

/// <summary>
/// Components the desktop's own scenes use, by their scene-file names; Register, Find and Names
/// are generated from their <see cref="ComponentTypeAttribute"/> names.
/// </summary>
[ComponentTypeTable]
public static partial class DemoComponents
{
}
