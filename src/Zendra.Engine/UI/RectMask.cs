using Zendra.Engine.Scene;

namespace Zendra.Engine.UI;

/// <summary>
/// Clips the graphics below this object to its rect, for drawing and for hits (the viewport
/// of a scroll view). Clipping is exact for unrotated rects; anything else is only culled.
/// </summary>
public class RectMask : Behaviour
{
    public override void CopyTo(Component copy, CloneMap map) => base.CopyTo(copy, map);
}
