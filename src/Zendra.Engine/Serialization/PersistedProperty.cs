using Zendra.Engine.Scene;

namespace Zendra.Engine.Serialization;

/// <summary>One declared template property: its key, place and accessors.</summary>
internal sealed record PersistedProperty(string Name, int Order, int Index, Action<Component, PropertyReader> Read, Action<Component, PropertyWriter>? Write);
