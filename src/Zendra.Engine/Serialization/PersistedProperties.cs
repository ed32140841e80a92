using Zendra.Engine.Scene;

namespace Zendra.Engine.Serialization;

/// <summary>
/// The template properties of one component type, as its classes declare them (generated from
/// <see cref="PersistAttribute"/>), kept in reading and writing order.
/// </summary>
public sealed class PersistedProperties
{
    private readonly List<PersistedProperty> _items = [];

    internal PersistedProperties()
    {
    }

    internal IReadOnlyList<PersistedProperty> Items => _items;

    /// <summary>Adds a property; <paramref name="write"/> is null for one that is only read.</summary>
    public void Add(string name, int order, Action<Component, PropertyReader> read, Action<Component, PropertyWriter>? write)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(read);
        _items.Add(new PersistedProperty(name, order, _items.Count, read, write));
    }

    /// <summary>The declared properties of <paramref name="component"/>'s type, by order then declaration.</summary>
    internal static PersistedProperty[] Of(Component component)
    {
        var properties = new PersistedProperties();
        component.DeclarePropertiesOf(properties);
        var sorted = properties._items.OrderBy(p => p.Order).ThenBy(p => p.Index).ToArray();
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in sorted)
        {
            if (property.Write is not null && !written.Add(property.Name))
            {
                throw new InvalidOperationException($"{component.GetType().Name} writes the template property '{property.Name}' twice");
            }
        }

        return sorted;
    }
}
