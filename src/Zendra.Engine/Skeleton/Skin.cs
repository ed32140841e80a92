namespace Zendra.Engine.Skeleton;

/// <summary>A set of attachments, each under a slot and a name.</summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = [];

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public int Count => _attachments.Count;

    public void SetAttachment(int slotIndex, string name, Attachment attachment) => _attachments[(slotIndex, name)] = attachment ?? throw new ArgumentNullException(nameof(attachment));

    public Attachment? GetAttachment(int slotIndex, string name) => _attachments.GetValueOrDefault((slotIndex, name));

    /// <summary>Each attachment with its slot index and name.</summary>
    public IEnumerable<(int SlotIndex, string Name, Attachment Attachment)> Attachments =>
        _attachments.Select(p => (p.Key.Slot, p.Key.Name, p.Value));

    public override string ToString() => Name;
}
