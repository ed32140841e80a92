using Zendra.Engine.Scene;

namespace Zendra.Engine.Skeleton;

/// <summary>A place on a bone where one attachment at a time is drawn, tinted by the slot's colour.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        BoneIndex = bone.Data.Index;
        Color = data.Color;
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    /// <summary>The bone's index into the skeleton's packed pose.</summary>
    internal int BoneIndex { get; }

    public Skeleton Skeleton => Bone.Skeleton;

    public string Name => Data.Name;

    public Color Color { get; set; }

    public Attachment? Attachment { get; set; }

    /// <summary>Back to the setup colour and the setup attachment of the current skin (or the default skin).</summary>
    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Data.AttachmentName is null ? null : Skeleton.GetAttachment(Data.Index, Data.AttachmentName);
    }

    public override string ToString() => Name;
}
