namespace Zendra.Engine.Skeleton;

/// <summary>The order slots are drawn in; a key holds slot indices in drawing order, or null for the setup order.</summary>
public sealed class DrawOrderTimeline(int frameCount) : Timeline
{
    private readonly float[] _times = new float[frameCount];
    private readonly int[]?[] _orders = new int[]?[frameCount];

    public override int FrameCount => _times.Length;

    public override float Duration => _times.Length == 0 ? 0f : _times[^1];

    public void SetFrame(int frame, float time, int[]? drawOrder)
    {
        _times[frame] = time;
        _orders[frame] = drawOrder;
    }

    /// <summary>Discrete: applies only when this animation weighs at least half.</summary>
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f)
        {
            return;
        }

        var frame = Search(_times, time);
        var order = frame < 0 ? null : _orders[frame];
        var drawOrder = skeleton.DrawOrder;
        var slots = skeleton.Slots;
        for (var i = 0; i < drawOrder.Length; i++)
        {
            drawOrder[i] = slots[order is null ? i : order[i]];
        }
    }

    /// <summary>
    /// The draw order made by moving some slots by an offset from their setup place; the others
    /// keep their relative order and fill the places left.
    /// </summary>
    public static int[] FromOffsets(int slotCount, IReadOnlyList<(int Slot, int Offset)> offsets)
    {
        var order = new int[slotCount];
        Array.Fill(order, -1);
        var unchanged = new int[slotCount - offsets.Count];
        int original = 0, kept = 0;
        foreach (var (slot, offset) in offsets.OrderBy(o => o.Slot))
        {
            while (original != slot)
            {
                unchanged[kept++] = original++;
            }

            var place = original + offset;
            if ((uint)place >= (uint)slotCount || order[place] != -1)
            {
                throw new FormatException($"draw order offset {offset} of slot {slot} moves it outside the slots or onto another moved slot");
            }

            order[place] = original++;
        }

        while (original < slotCount)
        {
            unchanged[kept++] = original++;
        }

        for (var i = slotCount - 1; i >= 0; i--)
        {
            if (order[i] == -1)
            {
                order[i] = unchanged[--kept];
            }
        }

        return order;
    }
}
