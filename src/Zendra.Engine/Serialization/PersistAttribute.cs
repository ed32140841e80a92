namespace Zendra.Engine.Serialization;

/// <summary>
/// Marks a component member as a template property: its reader, writer and clone copy are
/// generated (the class must be partial). A missing property leaves the member as constructed.
/// On a method <c>void Read(PropertyReader)</c> it declares a property of its own shape, with
/// <see cref="Write"/> naming the matching <c>void Write(PropertyWriter)</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Method, Inherited = false)]
public sealed class PersistAttribute(string name) : Attribute
{
    /// <summary>The property's key in template files.</summary>
    public string Name { get; } = name;

    /// <summary>Properties are read and written by order, then base class first, then as declared.</summary>
    public int Order { get; set; }

    /// <summary>Set the member only when the file gives the property (not even to its current value).</summary>
    public bool OnlyWhenGiven { get; set; }

    /// <summary>A method that takes the read value instead of the setter (e.g. a set without events).</summary>
    public string? Set { get; set; }

    /// <summary>A method run after the value is set (for references: once the target is found).</summary>
    public string? Then { get; set; }

    /// <summary>The field a clone copies instead of the member (to copy without the setter's effects).</summary>
    public string? CopyField { get; set; }

    /// <summary>Whether clones copy the member; false when OnCopied copies it another way.</summary>
    public bool Copy { get; set; } = true;

    /// <summary>On a reader method: the writer method.</summary>
    public string? Write { get; set; }
}
