using Zendra.Engine.Serialization;

namespace Zendra.Host.Core;

/// <summary>
/// The host's components that scene and template files and scripts may name; Register, Find and
/// Names are generated from their <see cref="ComponentTypeAttribute"/> names.
/// </summary>
[ComponentTypeTable]
public static partial class HostComponents
{
}
