namespace Zendra.Engine.Skeleton;

/// <summary>Something a slot shows: an image region or a mesh.</summary>
public abstract class Attachment(string name)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public override string ToString() => Name;
}
