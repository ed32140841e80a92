/*
 * Drives UI input from Update: the selected object gets its update event first, then touches or
 * the mouse are handled. A pointer's PointerEventData is kept between frames and links the steps:
 * Raycast stores the hit, ProcessPress records the pressed and draggable objects, ProcessDrag
 * reads them, and HandlePointerExitAndEnter keeps the hover chain. Selection is separate state
 * that changes through SetSelectedGameObject, which a press calls with null when it lands outside
 * the selected object. OnEnable and OnDisable maintain the per-world list whose first entry is the
 * system in charge.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI.Events;

/// <summary>
/// Turns the frame's mouse and touches into UI events: every frame it raycasts the UI under
/// each pointer and sends enter/exit, down/up/click, drag (after <see cref="PixelDragThreshold"/>)
/// and scroll events, bubbling each to the nearest object that handles it, and keeps the one
/// selected object (which gets an update event every frame). Only the first enabled event
/// system of a world does this; touches take precedence over the mouse in a frame that has any.
/// </summary>
[ComponentType("EventSystem")]
public sealed partial class EventSystem : Behaviour
{
    public const int MousePointerId = -1;

    /// <summary>
    /// Longest gap, exclusive, between two presses of one object that still raises the click count,
    /// in unscaled time.
    /// </summary>
    private const double DoubleClickSeconds = 0.3;

    /// <summary>
    /// Systems per world in the order they were enabled. The keys are weak, so this static table
    /// does not keep a discarded world alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, List<EventSystem>> s_systems = new();

    /// <summary>
    /// Keyed by finger id; an entry lives from the first report of a finger until it lifts or stops
    /// being reported.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _touchPointers = [];
    /// <summary>
    /// Scratch list for the private Raycast, reused so that a frame does not allocate one per
    /// pointer.
    /// </summary>
    private readonly List<RaycastResult> _raycast = [];
    /// <summary>
    /// Fingers known from earlier frames and not yet met in the current one; meaningful only inside
    /// ProcessTouches.
    /// </summary>
    private readonly List<int> _gone = [];
    private PointerEventData? _mouse;
    /// <summary>
    /// False until the first mouse pass, so that pass reports a zero delta instead of a jump from
    /// the initial position.
    /// </summary>
    private bool _mouseSeen;
    /// <summary>
    /// True while select and deselect handlers run, to refuse nested changes.
    /// </summary>
    private bool _selecting;

    /// <summary>Pixels a pressed pointer must travel before a drag begins.</summary>
    [Persist("pixelDragThreshold")]
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>
    /// Can still refer to a destroyed object until the next SendUpdateSelected sets it to null.
    /// </summary>
    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>The event system that serves <paramref name="world"/>, or null.</summary>
    public static EventSystem? GetCurrent(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_systems.TryGetValue(world, out var list) && list.Count > 0 ? list[0] : null;
    }

    public bool IsCurrent => GetCurrent(World) == this;

    /// <summary>Every UI graphic under the event's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        UiRaycast.RaycastAll(World, eventData.Position, results);
    }

    public List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var results = new List<RaycastResult>();
        UiRaycast.RaycastAll(World, screenPosition, results);
        return results;
    }

    /// <summary>Whether the given pointer (the mouse by default) is over a UI graphic.</summary>
    public bool IsPointerOverGameObject(int pointerId = MousePointerId)
    {
        // Answers from the hover state the last update left, without a new raycast; an unknown
        // finger id gives false.
        var data = pointerId == MousePointerId ? _mouse : _touchPointers.GetValueOrDefault(pointerId);
        return data is not null && EngineObject.IsAlive(data.PointerEnter);
    }

    public void SetSelectedGameObject(GameObject? selected)
    {
        // Reached when a select or deselect handler calls back in; a nested change would be
        // overwritten or reported out of order by the outer one.
        if (_selecting)
        {
            Log.Warning($"selection of '{selected?.Name}' ignored: the selection is already changing");
            return;
        }

        if (ReferenceEquals(CurrentSelectedGameObject, selected))
        {
            return;
        }

        _selecting = true;
        try
        {
            var data = new BaseEventData(this);
            ExecuteEvents.Execute<IDeselectHandler>(CurrentSelectedGameObject, h => h.OnDeselect(data));
            // Assigned between the two events, so deselect handlers still see the old object as
            // selected and select handlers see the new one.
            CurrentSelectedGameObject = selected;
            ExecuteEvents.Execute<ISelectHandler>(selected, h => h.OnSelect(data));
        }
        finally
        {
            _selecting = false;
        }
    }

    protected override void OnEnable()
    {
        var list = s_systems.GetValue(World, static _ => []);
        // A duplicate entry would survive the single Remove in OnDisable and leave a disabled
        // system in the list.
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected override void OnDisable()
    {
        if (s_systems.TryGetValue(World, out var list))
        {
            // Removing the first entry puts the next enabled system in charge.
            list.Remove(this);
        }
    }

    protected override void Update()
    {
        if (!IsCurrent)
        {
            return;
        }

        var input = World.Input;
        SendUpdateSelected();
        // Tracked fingers force a touch pass even when none is reported, so vanished ones get
        // released; the mouse is then handled in the same frame.
        if (input.TouchCount > 0 || _touchPointers.Count > 0)
        {
            ProcessTouches(input);
            if (input.TouchCount > 0)
            {
                return;
            }
        }

        ProcessMouse(input);
    }

    private void SendUpdateSelected()
    {
        var selected = CurrentSelectedGameObject;
        if (selected is null)
        {
            return;
        }

        if (!EngineObject.IsAlive(selected))
        {
            // Cleared without a deselect event, since a destroyed object has no handlers to
            // receive it.
            CurrentSelectedGameObject = null;
            return;
        }

        var data = new BaseEventData(this);
        ExecuteEvents.Execute<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(data));
    }

    private void ProcessMouse(InputState input)
    {
        _mouse ??= new PointerEventData(this) { PointerId = MousePointerId };
        var data = _mouse;
        var position = input.MousePosition;
        data.Delta = _mouseSeen ? position - data.Position : Vector2.Zero;
        _mouseSeen = true;
        data.Position = position;
        data.ScrollDelta = input.MouseScrollDelta;
        var current = Raycast(data);

        // Press and release come before the drag step: a release clears PointerDrag, so no drag
        // event can follow the end of the drag.
        ProcessPress(data, current, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0));
        HandlePointerExitAndEnter(data, current);
        ProcessDrag(data);

        if (data.ScrollDelta != Vector2.Zero)
        {
            // The scroll goes to the nearest handler at or above the hit object, so a label inside
            // a scrolling area passes it on.
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(current);
            ExecuteEvents.Execute<IScrollHandler>(target, h => h.OnScroll(data));
        }
    }

    private void ProcessTouches(InputState input)
    {
        // Starts with the known fingers and strikes out each one reported; what remains has
        // vanished.
        _gone.Clear();
        _gone.AddRange(_touchPointers.Keys);
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            _gone.Remove(touch.FingerId);
            var isNew = !_touchPointers.TryGetValue(touch.FingerId, out var data);
            if (data is null)
            {
                data = new PointerEventData(this) { PointerId = touch.FingerId, Position = touch.Position };
                _touchPointers[touch.FingerId] = data;
            }

            data.Delta = isNew ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;

            // A finger seen for the first time presses, even when it also lifts this frame (a tap).
            var pressed = isNew;

            var current = Raycast(data);
            // A new finger has not hovered before, so enter events go out ahead of its
            // pointer-down.
            if (pressed)
            {
                HandlePointerExitAndEnter(data, current);
            }

            ProcessPress(data, current, pressed, released);
            if (released)
            {
                // A lifted finger hovers over nothing, so its exits are sent and its data dropped;
                // the next touch with this id starts with new data.
                HandlePointerExitAndEnter(data, null);
                _touchPointers.Remove(touch.FingerId);
            }
            else
            {
                HandlePointerExitAndEnter(data, current);
                ProcessDrag(data);
            }
        }

        // A finger the backend stopped reporting is treated as lifted where it was last seen.
        foreach (var id in _gone)
        {
            var data = _touchPointers[id];
            ProcessPress(data, Raycast(data), false, true);
            HandlePointerExitAndEnter(data, null);
            _touchPointers.Remove(id);
        }
    }

    private GameObject? Raycast(PointerEventData data)
    {
        UiRaycast.RaycastAll(World, data.Position, _raycast);
        data.PointerCurrentRaycast = _raycast.Count > 0 ? _raycast[0] : default;
        return _raycast.Count > 0 ? _raycast[0].GameObject : null;
    }

    /// <summary>
    /// Handles press before release, so a tap that does both in one frame still yields down, up and
    /// click in that order.
    /// </summary>
    private void ProcessPress(PointerEventData data, GameObject? current, bool pressed, bool released)
    {
        if (pressed)
        {
            data.Reset();
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // Runs before the down handlers, so a control that selects itself on pointer-down is
            // not deselected straight after.
            DeselectIfSelectionChanged(current);

            // With no down handler, the nearest click handler counts as pressed, so a control that
            // only handles clicks can still be clicked.
            var pressHandler = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(current, h => h.OnPointerDown(data))
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            var now = World.Time.UnscaledTime;
            // Each press is compared with the one before it: presses of one object at 1.0, 1.2 and
            // 1.4 seconds count 1, 2, 3, while a next one at 1.9 starts again at 1.
            if (pressHandler is not null && ReferenceEquals(pressHandler, data.LastPress) && now - data.ClickTime < DoubleClickSeconds)
            {
                data.ClickCount++;
            }
            else
            {
                data.ClickCount = 1;
            }

            data.ClickTime = now;
            data.PointerPress = pressHandler;
            data.LastPress = pressHandler;
            data.RawPointerPress = current;
            // Chosen at press time and kept, so the drag stays with this object wherever the
            // pointer goes.
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
        }

        if (!released)
        {
            return;
        }

        // The up event goes to the object that was pressed, even when the pointer has since left
        // it.
        ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // A click needs the release to resolve to the pressed object. Pressing a button's label
        // and releasing on its icon qualifies, as both lead up to the button.
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
        {
            data.PointerClick = data.PointerPress;
            ExecuteEvents.Execute<IPointerClickHandler>(data.PointerPress, h => h.OnPointerClick(data));
        }

        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        }

        // LastPress and ClickTime are left alone, because the next press needs them to count a
        // double click.
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving)
        {
            return;
        }

        if (!data.Dragging && ShouldStartDrag(data))
        {
            // Dragging is still false while begin handlers run; the first drag event follows in
            // this same call.
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;
        }

        if (!data.Dragging)
        {
            return;
        }

        // On later drag frames PointerPress is already null, so the up event is not sent twice.
        // When the same object takes press and drag, it stays pressed and can still be clicked on
        // release.
        if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            // The press becomes a drag of something else: the pressed control lets go, no click.
            ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private bool ShouldStartDrag(PointerEventData data)
    {
        if (!data.UseDragThreshold)
        {
            return true;
        }

        var threshold = (float)PixelDragThreshold;
        // Squared lengths avoid a square root. With a threshold of 10, a move of (6, 8) gives 36 +
        // 64 = 100 and starts the drag.
        return Vector2.DistanceSquared(data.PressPosition, data.Position) >= threshold * threshold;
    }

    /// <summary>
    /// Pressing a child of the selected object keeps the selection, since the search upward finds
    /// that object; pressing empty space clears it.
    /// </summary>
    private void DeselectIfSelectionChanged(GameObject? current)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectHandler, CurrentSelectedGameObject))
        {
            SetSelectedGameObject(null);
        }
    }

    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (newEnter is null || data.PointerEnter is null)
        {
            // Without an old or a new object there is no shared ancestor to keep, so the whole
            // hover chain exits. It iterates a copy, as handlers may cause the list to change.
            foreach (var hovered in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute<IPointerExitHandler>(hovered, h => h.OnPointerExit(data));
            }

            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(data.PointerEnter, newEnter))
        {
            return;
        }

        // Ancestors shared by both objects stay hovered and get no events: moving from Panel/A to
        // Panel/B exits A and enters B, but leaves Panel alone.
        var common = FindCommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (var node = data.PointerEnter.Transform; node is not null; node = node.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, node))
                {
                    break;
                }

                var target = node.GameObject;
                ExecuteEvents.Execute<IPointerExitHandler>(target, h => h.OnPointerExit(data));
                data.Hovered.Remove(target);
            }
        }

        data.PointerEnter = newEnter;
        for (var node = newEnter.Transform; node is not null; node = node.Parent)
        {
            if (common is not null && ReferenceEquals(common.Transform, node))
            {
                break;
            }

            var target = node.GameObject;
            ExecuteEvents.Execute<IPointerEnterHandler>(target, h => h.OnPointerEnter(data));
            // Added whether or not the object has an enter handler, so that a later exit of the
            // whole chain reaches it.
            data.Hovered.Add(target);
        }
    }

    /// <summary>
    /// Climbs from a and stops at the first transform that b lies under, which is the closest
    /// shared one. Null means separate trees, and the callers' loops then run up to the root.
    /// </summary>
    private static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        for (var x = a.Transform; x is not null; x = x.Parent)
        {
            if (b.Transform.IsChildOf(x))
            {
                return x.GameObject;
            }
        }

        return null;
    }
}
