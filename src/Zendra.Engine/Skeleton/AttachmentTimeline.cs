namespace Zendra.Engine.Skeleton;

/// <summary>Which attachment a slot shows (by name, null for none), held from key to key.</summary>
public sealed class AttachmentTimeline(int frameCount, int slotIndex) : Timeline
{
    private readonly float[] _times = new float[frameCount];
    private readonly string?[] _names = new string?[frameCount];

    public int SlotIndex { get; } = slotIndex;

    public override int FrameCount => _times.Length;

    public override float Duration => _times.Length == 0 ? 0f : _times[^1];

    public void SetFrame(int frame, float time, string? attachmentName)
    {
        _times[frame] = time;
        _names[frame] = attachmentName;
    }

    /// <summary>Discrete: applies only when this animation weighs at least half.</summary>
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f)
        {
            return;
        }

        var slot = skeleton.SlotArray[SlotIndex];
        var frame = Search(_times, time);
        var name = frame < 0 ? slot.Data.AttachmentName : _names[frame];
        slot.Attachment = name is null ? null : skeleton.GetAttachment(SlotIndex, name);
    }
}
