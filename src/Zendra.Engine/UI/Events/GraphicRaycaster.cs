using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI.Events;

/// <summary>
/// Sits on a canvas to answer hit queries for that canvas alone. Every canvas takes part in
/// the event system's raycast unless its raycaster is disabled.
/// </summary>
[ComponentType("GraphicRaycaster")]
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

}
