using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.UI.Events;

/// <summary>One UI graphic under a screen point. <see cref="Index"/> 0 is the topmost.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition, int Depth, int Index)
{
    public bool IsValid => GameObject is not null;
}
