using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// Clips the graphics below this object to its rect, for drawing and for hits (the viewport
/// of a scroll view). Clipping is exact for unrotated rects; anything else is only culled.
/// </summary>
[ComponentType("RectMask")]
public class RectMask : Behaviour
{
}
