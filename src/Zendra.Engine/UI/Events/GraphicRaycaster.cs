using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.UI.Events;

/// <summary>
/// Sits on a canvas to answer hit queries for that canvas alone. Every canvas takes part in
/// the event system's raycast unless its raycaster is disabled.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    public void Raycast(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (GetComponent<Canvas>() is { } canvas)
        {
            UiRaycast.Raycast(canvas, screenPosition, results);
        }
    }

    public override void CopyTo(Component copy, CloneMap map) => base.CopyTo(copy, map);
}
