using Zendra.Engine.Scene;

namespace Zendra.Engine.UI;

/// <summary>
/// Sizes its rect to its content: with a layout group on the same object, to what the group's
/// children need; otherwise to the preferred size of the object's text.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    /// <summary>Applies the fit now.</summary>
    public void Apply()
    {
        if (Transform is not RectTransform rect)
        {
            return;
        }

        if (GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            group.Rebuild();
            return;
        }

        if (GetComponent<Text>() is { } text)
        {
            var preferred = text.GetPreferredSize();
            Fit(rect, preferred.X, preferred.Y);
        }
    }

    public override void CopyTo(Component copy, CloneMap map)
    {
        base.CopyTo(copy, map);
        if (copy is ContentSizeFitter target)
        {
            target.HorizontalFit = HorizontalFit;
            target.VerticalFit = VerticalFit;
        }
    }

    internal void Fit(RectTransform rect, float width, float height)
    {
        if (HorizontalFit == FitMode.PreferredSize)
        {
            rect.SetSizeWithCurrentAnchors(0, width);
        }

        if (VerticalFit == FitMode.PreferredSize)
        {
            rect.SetSizeWithCurrentAnchors(1, height);
        }
    }

    protected override void LateUpdate()
    {
        if (GetComponent<LayoutGroup>() is not { IsActiveAndEnabled: true })
        {
            Apply();
        }
    }
}
