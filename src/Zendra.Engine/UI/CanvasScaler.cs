using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// How a root canvas maps its units to screen pixels. With <see cref="UiScaleMode.ScaleWithScreenSize"/>
/// a layout made for <see cref="ReferenceResolution"/> is scaled to the window: by the width ratio
/// when <see cref="MatchWidthOrHeight"/> is 0, the height ratio when 1, and in between on a
/// logarithmic blend (so doubling one side and halving the other cancel out at 0.5).
/// </summary>
[ComponentType("CanvasScaler")]
public sealed partial class CanvasScaler : Component
{
    [Persist("uiScaleMode")]
    public UiScaleMode UiScaleMode { get; set; } = UiScaleMode.ConstantPixelSize;

    [Persist("scaleFactor")]
    public float ScaleFactor { get; set; } = 1f;

    [Persist("referenceResolution")]
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    [Persist("matchWidthOrHeight")]
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Canvas units to pixels for a screen of the given size.</summary>
    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == UiScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        }

        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

}
