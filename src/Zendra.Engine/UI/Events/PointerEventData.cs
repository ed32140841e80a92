using System.Numerics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.UI.Events;

/// <summary>
/// One pointer (the mouse, or a finger) as the event system tracks it across frames. Positions
/// are screen pixels with the origin at the bottom left.
/// </summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    /// <summary>Mouse button id (-1 left, -2 right, -3 middle) or a finger id.</summary>
    public int PointerId { get; set; } = -1;

    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>Topmost graphic under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the one that got the last enter).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (got pointer-down, or would get the click).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The graphic's object the press landed on, before looking for a handler.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object that takes the drag events of this press.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>The object that got the last click.</summary>
    public GameObject? PointerClick { get; set; }

    /// <summary>The object of the previous press, for counting double clicks.</summary>
    public GameObject? LastPress { get; set; }

    public bool Dragging { get; set; }

    public bool EligibleForClick { get; set; }

    /// <summary>Clear to let a drag start at the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    public double ClickTime { get; set; }

    /// <summary>Objects the pointer is over, innermost first, that have had an enter.</summary>
    public List<GameObject> Hovered { get; } = [];

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public override string ToString() => $"pointer {PointerId} at {Position} over {PointerEnter?.Name ?? "nothing"}";
}
