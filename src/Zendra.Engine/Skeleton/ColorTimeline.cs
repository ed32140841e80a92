/*
 * Keys a slot's colour over time as an offset from its setup colour: Apply adds to whatever colour
 * the slot holds, so Reset must restore the setup colour before a pose is built, or offsets pile
 * up.
 */
using Zendra.Engine.Scene;

namespace Zendra.Engine.Skeleton;

/// <summary>A slot's colour (red, green, blue, alpha).</summary>
public sealed class ColorTimeline(int frameCount, int slotIndex) : CurveTimeline(frameCount, 4)
{
    public int SlotIndex { get; } = slotIndex;

    public override void Reset(Skeleton skeleton)
    {
        var slot = skeleton.SlotArray[SlotIndex];
        slot.Color = slot.Data.Color;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        Span<float> value = stackalloc float[4];
        if (!Sample(time, value))
        {
            return;
        }

        var slot = skeleton.SlotArray[SlotIndex];
        var setup = slot.Data.Color;
        var c = slot.Color;
        // With setup red 1, keyed red 0.5 and alpha 0.5, a freshly reset slot gets 1 + (-0.5 *
        // 0.5) = 0.75.
        slot.Color = new Color(
            c.R + ((value[0] - setup.R) * alpha),
            c.G + ((value[1] - setup.G) * alpha),
            c.B + ((value[2] - setup.B) * alpha),
            c.A + ((value[3] - setup.A) * alpha));
    }
}
