using Zendra.Engine.Scene;

namespace Zendra.Engine.UI;

/// <summary>
/// A mask shaped by the object's own graphic, clipped here to that graphic's rect. With
/// <see cref="ShowMaskGraphic"/> off the graphic itself is not drawn (it still takes hits).
/// </summary>
public sealed class Mask : RectMask
{
    public bool ShowMaskGraphic { get; set; } = true;

    public override void CopyTo(Component copy, CloneMap map)
    {
        base.CopyTo(copy, map);
        if (copy is Mask target)
        {
            target.ShowMaskGraphic = ShowMaskGraphic;
        }
    }
}
