using System.Numerics;
using Zendra.Engine.UI;
using Zendra.Engine.UI.Events;
using Zendra.Host.Core;

namespace Zendra.Host.UI.Widgets;

/// <summary>Which UI objects lie under a screen point (pixels, origin bottom left), topmost first.</summary>
#pragma warning disable CA1715 // the scripts and widgets know the class by this name
public sealed class IPointerOverUI
#pragma warning restore CA1715
{
    private IPointerOverUI()
    {
    }

    /// <summary>The one shared instance.</summary>
    public static IPointerOverUI Instance { get; } = new();

    /// <summary>Every UI object the current event system's raycast meets at (x, y), topmost first; a fresh list each call.</summary>
    public List<RaycastResult> getPointerOverUiObject(float x, float y)
    {
        var world = HostRuntime.RequireWorld();
        var results = new List<RaycastResult>();
        var position = new Vector2(x, y);
        if (EventSystem.GetCurrent(world) is { } eventSystem)
        {
            eventSystem.RaycastAll(new PointerEventData(eventSystem) { Position = position }, results);
        }
        else
        {
            UiRaycast.RaycastAll(world, position, results);
        }

        return results;
    }

    /// <summary>Whether the raycaster on the canvas's own object meets anything at the point.</summary>
    public bool IsPointerOverUIObject(Canvas canvas, Vector2 screenPosition)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (canvas.GetComponent<GraphicRaycaster>() is not { } raycaster)
        {
            return false;
        }

        var results = new List<RaycastResult>();
        raycaster.Raycast(screenPosition, results);
        return results.Count > 0;
    }

    /// <summary>Whether any UI object lies under the mouse.</summary>
    public bool IsPointerOverUIObject()
    {
        var mouse = HostRuntime.RequireWorld().Input.MousePosition;
        return getPointerOverUiObject(mouse.X, mouse.Y).Count > 0;
    }
}
