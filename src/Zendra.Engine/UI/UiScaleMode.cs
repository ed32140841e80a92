namespace Zendra.Engine.UI;

public enum UiScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels, whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is scaled to the screen, matching its width, its height or a blend.</summary>
    ScaleWithScreenSize,
}
