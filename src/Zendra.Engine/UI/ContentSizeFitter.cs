using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// Sizes its rect to its content: with a layout group on the same object, to what the group's
/// children need; otherwise to the preferred size of the object's text.
/// </summary>
[ComponentType("ContentSizeFitter")]
public sealed partial class ContentSizeFitter : Behaviour
{
    [Persist("horizontalFit")]
    public FitMode HorizontalFit { get; set; }

    [Persist("verticalFit")]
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
