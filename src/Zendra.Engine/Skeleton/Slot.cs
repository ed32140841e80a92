using Zendra.Engine.Scene;

namespace Zendra.Engine.Skeleton;

/// <summary>
/// A place on a bone where one attachment at a time is drawn, tinted by the slot's colour. The
/// colour and attachment live in the skeleton's packed arrays (as bones' poses do), so the mesh
/// build reads them without visiting every slot object.
/// </summary>
public sealed class Slot
{
    private readonly Skeleton _skeleton;
    private readonly int _index;

    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        BoneIndex = bone.Data.Index;
        _skeleton = bone.Skeleton;
        _index = data.Index;
        Color = data.Color;
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    /// <summary>The bone's index into the skeleton's packed pose.</summary>
    internal int BoneIndex { get; }

    public Skeleton Skeleton => _skeleton;

    public string Name => Data.Name;

    public Color Color { get => _skeleton.SlotColors[_index]; set => _skeleton.SlotColors[_index] = value; }

    public Attachment? Attachment { get => _skeleton.SlotAttachments[_index]; set => _skeleton.SlotAttachments[_index] = value; }

    /// <summary>Back to the setup colour and the setup attachment of the current skin (or the default skin).</summary>
    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Data.AttachmentName is null ? null : Skeleton.GetAttachment(Data.Index, Data.AttachmentName);
    }

    public override string ToString() => Name;
}
