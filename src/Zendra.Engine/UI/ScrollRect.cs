/*
 * Moves a content rect inside a view rect in answer to drags, the wheel, scrollbars and its own
 * speed. The input handlers set the content's position directly, while LateUpdate runs the spring
 * and the glide, measures speed during a drag, refreshes the scrollbars and raises OnValueChanged.
 * Edge handling rests on GetBounds, which expresses both rects in the view's space, and on
 * CalculateOffset, which turns them into a correction. OnBeginDrag must succeed before OnDrag has
 * any effect, because it records the starting points that each later position is computed from.
 */
using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.UI;

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> (by its anchored position) inside
/// <see cref="Viewport"/> along the enabled axes. At the edges the content stops (clamped) or
/// stretches and springs back (elastic); released with speed it glides on (inertia).
/// <see cref="NormalizedPosition"/> is (0, 0) at the lower-left end, (1, 1) at the upper-right.
/// The drag handlers are virtual so paged and other special views can build on them.
/// </summary>
[ComponentType("ScrollRect")]
public partial class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last completed LateUpdate; the drag speed is the distance
    /// from here divided by the frame time.
    /// </summary>
    private Vector2 _previousPosition;
    /// <summary>
    /// NaN marks that no position has been seen yet. It compares unequal to any value, so the first
    /// LateUpdate with content records the position without raising the event.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN);
    private bool _dragging;
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;

    [Persist("content", Order = 1)]
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rect when not set.</summary>
    [Persist("viewport", Order = 1)]
    public RectTransform? Viewport { get; set; }

    /// <summary>
    /// When off, drags, wheel and glide leave this axis alone and CalculateOffset ignores its
    /// edges; the normalized setters still move it.
    /// </summary>
    [Persist("horizontal")]
    public bool Horizontal { get; set; } = true;

    /// <summary>A scrollbar that shows and sets the horizontal position.</summary>
    [Persist("horizontalScrollbar", Order = 1)]
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            // The old bar must be let go before the field changes, or it would go on moving the
            // content. Assigning null only detaches.
            _horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
            _horizontalScrollbar = value;
            _horizontalScrollbar?.OnValueChanged.AddListener(SetHorizontalFromBar);
        }
    }

    /// <summary>A scrollbar that shows and sets the vertical position.</summary>
    [Persist("verticalScrollbar", Order = 1)]
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
            _verticalScrollbar = value;
            _verticalScrollbar?.OnValueChanged.AddListener(SetVerticalFromBar);
        }
    }

    [Persist("vertical")]
    public bool Vertical { get; set; } = true;

    [Persist("movementType")]
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds-ish time the elastic spring takes to pull the content back.</summary>
    [Persist("elasticity")]
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, the content stops on release, but an elastic spring back still runs.
    /// </summary>
    [Persist("inertia")]
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    [Persist("decelerationRate")]
    public float DecelerationRate { get; set; } = 0.135f;

    [Persist("scrollSensitivity")]
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Content speed in units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>
    /// Raised from LateUpdate, so several moves within one frame give one event, whether they came
    /// from a drag, a bar or a script.
    /// </summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => _dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Returning here leaves _dragging false, so the OnDrag calls that follow are ignored too.
        if (!IsActiveAndEnabled || Content is null || ViewRect is not { } view)
        {
            return;
        }

        // From the press, not from where the drag threshold was passed: the content stays under the finger.
        _pointerStartLocal = view.ScreenToLocalPoint(eventData.PressPosition);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || !IsActiveAndEnabled || Content is null || ViewRect is not { } view)
        {
            return;
        }

        var pointer = view.ScreenToLocalPoint(eventData.Position);
        // Built from the drag's start rather than the last frame, so edge corrections do not add
        // up and the content meets the pointer again when it comes back.
        var position = _contentStart + (pointer - _pointerStartLocal);
        // GetBounds sees the content where it is now, so the delta passed is measured from the
        // current position, not from the drag's start.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        // The offset has just put the content exactly at the edge; elastic movement gives part of
        // the pull back. The offset points inward, hence the subtraction to move outward.
        if (MovementType == ScrollMovementType.Elastic)
        {
            var viewSize = view.Rect.Size;
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, viewSize.X);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
            }
        }

        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }

        var delta = eventData.ScrollDelta;
        // Lets a sideways wheel scroll a view that moves only vertically. The X part is dropped
        // later by SetContentPosition.
        if (Vertical && !Horizontal && delta.Y == 0f)
        {
            delta.Y = delta.X;
        }

        // Wheel up shows what lies above: the content moves down.
        var position = Content.AnchoredPosition + (new Vector2(delta.X, -delta.Y) * ScrollSensitivity);
        // Elastic content may overshoot here, since LateUpdate springs it back.
        if (MovementType == ScrollMovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    protected override void OnDisable()
    {
        // A drag cut off by disabling must not survive: while _dragging is set, LateUpdate holds
        // back both spring and glide.
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content is null || ViewRect is null)
        {
            return;
        }

        // Unscaled time keeps the scrolling independent of the game's time scale.
        var dt = (float)World.Time.UnscaledDeltaTime;
        var position = Content.AnchoredPosition;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var velocity = Velocity;
            // Each axis is solved alone, so one can spring back while the other glides.
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovementType.Elastic && off != 0f)
                {
                    // p + off is the resting place at the edge. The speed carries over, so a glide
                    // that crosses the edge is slowed and then pulled back.
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    // Drops speeds below one unit per second. The spring still continues next
                    // frame as long as the offset is not zero.
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 is 135 after one second, however many frames that
                    // took.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }

                if (axis == 0)
                {
                    velocity.X = v;
                    position.X = p;
                }
                else
                {
                    velocity.Y = v;
                    position.Y = p;
                }
            }

            Velocity = velocity;
            if (MovementType == ScrollMovementType.Clamped)
            {
                // The new position is not written yet, so its distance from the current one is the
                // delta to check against the edges.
                position += CalculateOffset(position - Content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        if (_dragging && Inertia && dt > 0f)
        {
            var current = (Content.AnchoredPosition - _previousPosition) / dt;
            // Smooths the speed so one jerky frame does not decide the glide: at dt 0.02 the new
            // sample weighs 0.2, and from 0.1 upward it replaces the old value.
            Velocity = Vector2.Lerp(Velocity, current, MathF.Min(1f, dt * 10f));
        }

        // Stored outside drags as well, so a new drag does not count earlier movement as speed.
        _previousPosition = Content.AnchoredPosition;
        UpdateScrollbars();
        var normalized = NormalizedPosition;
        if (normalized != _lastNormalized)
        {
            var first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = normalized;
            if (!first)
            {
                OnValueChanged.Invoke(normalized);
            }
        }
    }

    /// <summary>
    /// Null only when no viewport is set and the object has a plain transform; the callers then do
    /// nothing.
    /// </summary>
    private RectTransform? ViewRect => Viewport ?? Transform as RectTransform;

    private void SetHorizontalFromBar(float value) => SetNormalized(0, value);

    private void SetVerticalFromBar(float value) => SetNormalized(1, value);

    private void UpdateScrollbars()
    {
        if ((_horizontalScrollbar is null && _verticalScrollbar is null) || !GetBounds(out var view, out var content))
        {
            return;
        }

        if (_horizontalScrollbar is { IsDestroyed: false } horizontal)
        {
            // The handle shows the visible share: a view of 100 over content of 400 gives 0.25.
            horizontal.Size = content.Width > 0f ? Math.Clamp(view.Width / content.Width, 0f, 1f) : 1f;
            // Set without notifying, so the bar does not feed the value back through
            // SetHorizontalFromBar.
            horizontal.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }

        if (_verticalScrollbar is { IsDestroyed: false } vertical)
        {
            vertical.Size = content.Height > 0f ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1f;
            vertical.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>
    /// Callers may work out both axes freely; a disabled one is put back to its current value here.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }

        var current = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            Content.AnchoredPosition = position;
        }
    }

    /// <summary>The view's rect and the content's bounds, both in the view's own space.</summary>
    private bool GetBounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        if (Content is null || ViewRect is not { } viewRect)
        {
            return false;
        }

        view = viewRect.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = viewRect.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }

        // Content smaller than the view behaves as if it filled it, around its pivot.
        var size = max - min;
        var pivot = Content.Pivot;
        if (size.X < view.Width)
        {
            var diff = view.Width - size.X;
            // With a view of 100, content of 60 and pivot 0.5, the bounds grow by 20 on each side.
            // On the vertical axis a pivot of 1 puts all the growth below, which keeps short
            // content at the top.
            min.X -= diff * pivot.X;
            max.X += diff * (1f - pivot.X);
        }

        if (size.Y < view.Height)
        {
            var diff = view.Height - size.Y;
            min.Y -= diff * pivot.Y;
            max.Y += diff * (1f - pivot.Y);
        }

        content = Rect.FromMinMax(min, max);
        return true;
    }

    /// <summary>How far the content must move, after moving by <paramref name="delta"/>, to sit within the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || !GetBounds(out var view, out var content))
        {
            return Vector2.Zero;
        }

        var offset = Vector2.Zero;
        var min = content.Min + delta;
        var max = content.Max + delta;
        if (Horizontal)
        {
            // GetBounds makes the content at least as large as the view, so an axis has a gap at
            // one end at most. View 0 to 100 with content 10 to 310 gives -10.
            if (min.X > view.XMin)
            {
                offset.X = view.XMin - min.X;
            }
            else if (max.X < view.XMax)
            {
                offset.X = view.XMax - max.X;
            }
        }

        if (Vertical)
        {
            if (max.Y < view.YMax)
            {
                offset.Y = view.YMax - max.Y;
            }
            else if (min.Y > view.YMin)
            {
                offset.Y = view.YMin - min.Y;
            }
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (!GetBounds(out var view, out var content))
        {
            return 0f;
        }

        var contentSize = axis == 0 ? content.Width : content.Height;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var travel = contentSize - viewSize;
        // Content that fits has nowhere to travel; this also avoids dividing by zero.
        if (travel <= 0f)
        {
            return 0f;
        }

        // View 0 to 100 with content -50 to 250 has a travel of 200 and gives 50 / 200 = 0.25.
        // Content pulled past an edge gives values below 0 or above 1.
        var from = axis == 0 ? view.XMin - content.XMin : view.YMin - content.YMin;
        return from / travel;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || !GetBounds(out var view, out var content))
        {
            return;
        }

        var contentSize = axis == 0 ? content.Width : content.Height;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var travel = contentSize - viewSize;
        // Inverse of GetNormalized: 0.25 of a travel of 200 puts the content's lower edge at -50.
        // The value is not clamped, and with no travel it has no effect.
        var wantedMin = (axis == 0 ? view.XMin : view.YMin) - (value * travel);
        var shift = wantedMin - (axis == 0 ? content.XMin : content.YMin);
        var position = Content.AnchoredPosition;
        if (axis == 0)
        {
            position.X += shift;
        }
        else
        {
            position.Y += shift;
        }

        if (position != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = position;
        }
    }

    /// <summary>
    /// Maps the pull to a stretch that grows ever more slowly and stays below the view's size: a
    /// pull of 50 in a view of 100 shows as about 21.6. The sign follows the input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// One step of a critically damped spring: moves current toward target and updates the speed
    /// for the next frame.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps omega finite when the elasticity is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var result = target + ((change + temp) * exp);
        // True when the step went past the target from either side; landing on it with no speed
        // prevents swinging around the edge.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }

        return result;
    }
}
