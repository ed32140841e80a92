using System.Numerics;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// Children in cells of <see cref="CellSize"/>, filled row by row from the top left. The
/// number of columns is <see cref="ColumnCount"/>, or as many as fit the width when it is 0.
/// Each child is sized to its cell.
/// </summary>
[ComponentType("GridLayoutGroup")]
public sealed partial class GridLayoutGroup : LayoutGroup
{
    [Persist("cellSize")]
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    [Persist("spacing")]
    public Vector2 Spacing { get; set; }

    /// <summary>Fixed number of columns; 0 to fit the rect's width.</summary>
    [Persist("columnCount")]
    public int ColumnCount { get; set; }

    protected override Vector2 Measure(IReadOnlyList<RectTransform> children)
    {
        ArgumentNullException.ThrowIfNull(children);
        var columns = Math.Min(Columns(), Math.Max(1, children.Count));
        var rows = children.Count == 0 ? 0 : (children.Count + columns - 1) / columns;
        return new Vector2(
            children.Count == 0 ? 0f : (columns * CellSize.X) + ((columns - 1) * Spacing.X),
            rows == 0 ? 0f : (rows * CellSize.Y) + ((rows - 1) * Spacing.Y));
    }

    protected override void Place(IReadOnlyList<RectTransform> children, Vector2 start, Vector2 inner)
    {
        ArgumentNullException.ThrowIfNull(children);
        var columns = Columns();
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            child.SizeDelta = CellSize;
            var column = i % columns;
            var row = i / columns;
            SetSlot(child, start + new Vector2(column * (CellSize.X + Spacing.X), row * (CellSize.Y + Spacing.Y)));
        }
    }

    private int Columns()
    {
        if (ColumnCount > 0)
        {
            return ColumnCount;
        }

        var width = Transform is RectTransform rect ? rect.Rect.Width - Padding.X - Padding.Y : CellSize.X;
        return Math.Max(1, (int)MathF.Floor((width + Spacing.X) / (CellSize.X + Spacing.X)));
    }
}
