using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// Places the active children of its rect: each child is pinned to the parent's top-left
/// corner and moved to its slot (its own size is kept). Runs after the frame's updates, so
/// children added or removed by scripts are placed before the frame is drawn, and at once on
/// <see cref="Rebuild"/>. A <see cref="ContentSizeFitter"/> on the same object gets the size
/// the children need.
/// </summary>
public abstract partial class LayoutGroup : Behaviour
{
    /// <summary>Space inside the rect: left, right, top, bottom.</summary>
    [Persist("padding")]
    public Vector4 Padding { get; set; }

    /// <summary>Where the block of children sits when the rect is bigger than they need.</summary>
    [Persist("childAlignment")]
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Lays the children out now.</summary>
    public void Rebuild()
    {
        if (Transform is not RectTransform rect)
        {
            return;
        }

        var children = new List<RectTransform>();
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child && child.GameObject.ActiveSelf && !child.IsDestroyed)
            {
                children.Add(child);
            }
        }

        var needed = Measure(children);
        if (GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter)
        {
            fitter.Fit(rect, needed.X + Padding.X + Padding.Y, needed.Y + Padding.Z + Padding.W);
        }

        var inner = new Vector2(rect.Rect.Width - Padding.X - Padding.Y, rect.Rect.Height - Padding.Z - Padding.W);
        var (column, row) = ChildAlignment.Fractions();
        var start = new Vector2(Padding.X + ((inner.X - needed.X) * column), Padding.Z + ((inner.Y - needed.Y) * row));
        Place(children, start, inner);
    }

    /// <summary>The size the children need, padding excluded.</summary>
    protected abstract Vector2 Measure(IReadOnlyList<RectTransform> children);

    /// <summary>Puts each child in its slot; offsets are from the inner top-left corner, y down.</summary>
    protected abstract void Place(IReadOnlyList<RectTransform> children, Vector2 start, Vector2 inner);

    /// <summary>Moves a child so that its top-left corner sits at <paramref name="topLeft"/> (from the parent's top left, y down).</summary>
    protected static void SetSlot(RectTransform child, Vector2 topLeft)
    {
        ArgumentNullException.ThrowIfNull(child);
        var size = child.Rect.Size;
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        child.SizeDelta = size;
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(topLeft.X + (pivot.X * size.X), -(topLeft.Y + ((1f - pivot.Y) * size.Y)));
    }

    protected override void LateUpdate() => Rebuild();
}
