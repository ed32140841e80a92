using Zendra.Engine.Scene;

namespace Zendra.Engine.Skeleton;

/// <summary>A slot's setup: the bone it follows, its colour and the attachment it shows at first.</summary>
public sealed class SlotData(int index, string name, BoneData bone)
{
    public int Index { get; } = index;

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public BoneData Bone { get; } = bone ?? throw new ArgumentNullException(nameof(bone));

    public Color Color { get; set; } = Color.White;

    /// <summary>The setup attachment's name, or null for none.</summary>
    public string? AttachmentName { get; set; }

    public override string ToString() => Name;
}
