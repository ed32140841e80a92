/*
 * Lays children end to end along the axis IsHorizontal picks and lines them up across it. The base
 * class's Rebuild calls Measure for the block's size, then gives Place a start corner already
 * shifted for the alignment of the block as a whole. Both walk the same child sizes and Spacing,
 * so a change to one must be made in the other, or the slots no longer fill the measured block.
 */
using System.Numerics;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>Children in one row or one column, <see cref="Spacing"/> apart, aligned across as the group says.</summary>
public abstract partial class LinearLayoutGroup : LayoutGroup
{
    [Persist("spacing")]
    public float Spacing { get; set; }

    /// <summary>True for a row (left to right), false for a column (top to bottom).</summary>
    protected abstract bool IsHorizontal { get; }

    protected override Vector2 Measure(IReadOnlyList<RectTransform> children)
    {
        ArgumentNullException.ThrowIfNull(children);
        var along = 0f;
        var across = 0f;
        foreach (var child in children)
        {
            var size = child.Rect.Size;
            along += IsHorizontal ? size.X : size.Y;
            across = MathF.Max(across, IsHorizontal ? size.Y : size.X);
        }

        // Gaps lie only between children: widths 10, 20 and 30 with spacing 5 need 60 + 10 = 70.
        // Max keeps an empty list at 0 instead of minus one gap.
        along += Spacing * Math.Max(0, children.Count - 1);
        return IsHorizontal ? new Vector2(along, across) : new Vector2(across, along);
    }

    protected override void Place(IReadOnlyList<RectTransform> children, Vector2 start, Vector2 inner)
    {
        ArgumentNullException.ThrowIfNull(children);
        var needed = Measure(children);
        var acrossFraction = AcrossFraction();
        var offset = 0f;
        foreach (var child in children)
        {
            var size = child.Rect.Size;
            if (IsHorizontal)
            {
                // Aligns the child within the block, not the rect: 20 high in a block 50 high, at
                // fraction 0.5, it moves down 15.
                var y = start.Y + ((needed.Y - size.Y) * acrossFraction);
                SetSlot(child, new Vector2(start.X + offset, y));
                offset += size.X + Spacing;
            }
            else
            {
                var x = start.X + ((needed.X - size.X) * acrossFraction);
                SetSlot(child, new Vector2(x, start.Y + offset));
                offset += size.Y + Spacing;
            }
        }
    }

    private float AcrossFraction()
    {
        // Depends on the spelling of the TextAlignment members; a name matching neither test falls
        // to 1, the bottom or right.
        var name = ChildAlignment.ToString();
        if (IsHorizontal)
        {
            return name.StartsWith("Upper", StringComparison.Ordinal) ? 0f : name.StartsWith("Middle", StringComparison.Ordinal) ? 0.5f : 1f;
        }

        return name.EndsWith("Left", StringComparison.Ordinal) ? 0f : name.EndsWith("Center", StringComparison.Ordinal) ? 0.5f : 1f;
    }
}
