using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// A mask shaped by the object's own graphic, clipped here to that graphic's rect. With
/// <see cref="ShowMaskGraphic"/> off the graphic itself is not drawn (it still takes hits).
/// </summary>
[ComponentType("Mask")]
public sealed partial class Mask : RectMask
{
    [Persist("showMaskGraphic")]
    public bool ShowMaskGraphic { get; set; } = true;

}
