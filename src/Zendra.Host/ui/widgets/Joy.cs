/*
 * Turns touch or mouse input into joystick reports through a small state machine, Step, which runs
 * in Update or FixedUpdate as setFix picks. Start must first find both bg and circle, else _ready
 * stays false and Step does nothing. Step decides which pointer counts, then calls Press while
 * _isUp is true, Drag on later steps and Release at the end. _startPoint holds the claimed finger
 * (-1 for none), and _havaDrag separates a tap from a drag at release. Positions arrive in screen
 * pixels; the dynamic jump and the public conversion methods turn them into canvas units.
 */
using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;
using Zendra.Host.Core;

namespace Zendra.Host.UI.Widgets;

/// <summary>
/// The on-screen joystick: one finger tracked inside its press area (the mouse where there is
/// no touch screen), the knob kept within the base's radius, and direction, strength, press,
/// drag, tap and release reported to script callbacks. In dynamic mode (<see cref="dymic"/>) it
/// jumps to the press point and shows only while pressed.
/// </summary>
[ComponentType("Joy")]
public partial class Joy : Behaviour
{
    public delegate void JoyMove(Vector3 value);

    public delegate void OnClick(Vector2 position);

    /// <summary>
    /// start is the knob's centre in fixed mode or the press point in dynamic mode, now is the
    /// pointer, and changed is now minus start: the total offset, not the step since the last call.
    /// </summary>
    public delegate void OnDragType(Vector3 start, Vector3 now, Vector3 changed);

    public delegate void simpleEvent();

#pragma warning disable CA1051 // the scripts and templates know these as fields
    [Persist("bg")]
    public GameObject? bg;

    [Persist("circle")]
    public GameObject? circle;

    [Persist("dymic")]
    public bool dymic;

    [Persist("setFix")]
    public bool setFix = true;

    public OnClick? onClick;
    public OnDragType? onDragLua;
    public simpleEvent? onUpLua;
    public OnClick? onTouchLua;

    [Persist("joyAreaStart")]
    public Vector2 joyAreaStart = new(100, 100);

    [Persist("joyAreaEnd")]
    public Vector2 joyAreaEnd = new(300, 300);

    /// <summary>
    /// The press point in pixels; in fixed mode OnDrag1 overwrites it with the knob's centre.
    /// </summary>
    public Vector2 startPos;
#pragma warning restore CA1051

    private Vector3 _origin;
    private Transform? _mTrans;
    private Vector3 _circleOrigin;
    internal float ActiveMoveDistance = 2;
    private bool _isUp = true;
    private bool _havaDrag;
    private int _startPoint = -1;
    private Touch _currentTouch;
    private bool _pointCanUse;
    private bool _touchEnd;
    private float _biWidth;
    private float _biHeight;
    private float _canvasWidth;
    private float _canvasHeight;
    private bool _ready;

    /// <summary>Direction and strength: (x, y, distance / radius).</summary>
    public ScriptHandlers<JoyMove> onMove { get; } = new();

    /// <summary>No press is active.</summary>
    public bool IsUp => _isUp;

    /// <summary>The knob's resting centre and the press point after the conversion to canvas units.</summary>
    public Vector3 RestingOrigin => _origin;

    /// <summary>Release actions: hide in dynamic mode, knob to the centre, (0, 0, 0) to onMove, then onUpLua.</summary>
    public void onUp()
    {
        if (dymic)
        {
            SetColour(new Color(1, 1, 1, 0));
        }

        if (_mTrans is not null)
        {
            _mTrans.LocalPosition = Vector3.Zero;
        }

        // Handlers get the zero before onUpLua runs, and when Release is the caller IsUp still
        // reads false for both.
        Move(Vector3.Zero);
        onUpLua?.Invoke();
    }

    /// <summary>The click handler put on the base and the knob; it does nothing.</summary>
    public void onClickBg(GameObject? go)
    {
    }

    /// <summary>Press actions: opaque images, then onTouchLua with the press point.</summary>
    public void onDown()
    {
        SetColour(new Color(1, 1, 1, 1));
        onTouchLua?.Invoke(startPos);
    }

    /// <summary>One drag step with the pointer at <paramref name="delta"/> (screen pixels).</summary>
    public void OnDrag1(GameObject? go, Vector2 delta)
    {
        Vector2 s;
        if (dymic)
        {
            s = startPos;
        }
        else
        {
            s = new Vector2(_circleOrigin.X, _circleOrigin.Y);
            startPos = s;
        }

        var d = delta - s;
        var dist = d.Length();
        var r = bg is not null && bg.Transform is RectTransform rect ? rect.Rect.Width * 0.5f : 0f;
        // A zero length has no direction: dividing by it would give NaN, so the knob and the
        // handlers keep their last state.
        if (dist == 0)
        {
            return;
        }

        var u = d / dist;
        // With s = (100, 100), a pointer at (130, 140) and a base 80 wide, d = (30, 40), dist =
        // 50, u = (0.6, 0.8) and r = 40. The knob stops at (24, 32) while onMove gets (0.6, 0.8,
        // 1.25), so the strength passes 1 outside the base.
        var k = dist <= r ? d : u * r;
        if (_mTrans is not null)
        {
            _mTrans.LocalPosition = new Vector3(k.X, k.Y, 0);
        }

        Move(new Vector3(u.X, u.Y, dist / r));
        if (onDragLua is not null)
        {
            var start = new Vector3(s.X, s.Y, 0);
            var now = new Vector3(delta.X, delta.Y, 0);
            onDragLua(start, now, now - start);
        }
    }

    public void OnBeginDrag1(GameObject? go, Vector2 delta) => startPos = delta;

    /// <summary>Tap actions: knob home, (0, 0, 0) to onMove, onClick with the press point.</summary>
    public void OnDragOut(GameObject? go)
    {
        if (_mTrans is not null)
        {
            _mTrans.LocalPosition = _origin;
        }

        Move(Vector3.Zero);
        onClick?.Invoke(startPos);
    }

    /// <summary>Reads the canvas size and scale once, for the pixel to canvas-unit factors.</summary>
    public void mousePosition2UiPositionInit()
    {
        // A nonzero factor marks the work as done, which also keeps _origin from being converted
        // twice. While no Canvas is found the factor stays 0 and the next call tries again.
        if (_biWidth != 0)
        {
            return;
        }

        if (World.Find("Canvas") is not { } canvas || canvas.Transform is not RectTransform rect)
        {
            return;
        }

        _canvasWidth = rect.Rect.Width * rect.LocalScale.X;
        _canvasHeight = rect.Rect.Height * rect.LocalScale.Y;
        _biWidth = _canvasWidth / World.ScreenWidth;
        _biHeight = _canvasHeight / World.ScreenHeight;
        // Moves the zero point from the screen's corner to its middle: a canvas 960 wide on a
        // screen 1920 wide gives a factor of 0.5, so x = 0 becomes -480 and x = 1920 becomes 480.
        _origin = new Vector3((_origin.X * _biWidth) - (_canvasWidth * 0.5f), (_origin.Y * _biHeight) - (_canvasHeight * 0.5f), _origin.Z);
    }

    public Vector3 changeMousePosition2UiPosition(Vector3 position)
    {
        mousePosition2UiPositionInit();
        return new Vector3((position.X * _biWidth) - (_canvasWidth * 0.5f), (position.Y * _biHeight) - (_canvasHeight * 0.5f), position.Z);
    }

    public float changeMouseWidth2UiWidth(float width)
    {
        mousePosition2UiPositionInit();
        return _biWidth * width;
    }

    protected override void Awake()
    {
        if (bg is null || circle is null)
        {
            Log.Info("bg or circle is null");
        }
    }

    protected override void Start()
    {
        if (bg is null || circle is null)
        {
            return;
        }

        _origin = bg.Transform.LocalPosition;
        EventTriggerListener.Get(bg).onClick = onClickBg;
        EventTriggerListener.Get(circle).onClick = onClickBg;
        _mTrans = circle.Transform;
        _circleOrigin = circle.Transform.Position;
        _ready = true;
    }

    protected override void Update()
    {
        if (!setFix)
        {
            Step();
        }
    }

    protected override void FixedUpdate()
    {
        if (setFix)
        {
            Step();
        }
    }

    protected override void OnDestroy() => onMove.Clear();

    private void Step()
    {
        if (!_ready)
        {
            return;
        }

        var input = World.Input;
        var touches = input.Touches;
        var pointer = touches.Count > 0 ? touches[0].Position : input.MousePosition;
        _pointCanUse = false;
        _touchEnd = false;

        if (touches.Count == 0 && MouseMode)
        {
            var hits = IPointerOverUI.Instance.getPointerOverUiObject(pointer.X, pointer.Y);
            // The mouse must meet no UI at all, or have the knob or base on top. A press already
            // active needs neither this nor the area, through the branch below.
            var qualifies = hits.Count == 0 || hits[0].GameObject == circle || hits[0].GameObject == bg;
            if (qualifies && InArea(pointer))
            {
                _pointCanUse = true;
                _startPoint = 0;
            }
            else if (!_isUp)
            {
                _pointCanUse = true;
            }
        }

        foreach (var touch in touches)
        {
            // Only a free joystick looks for a finger. The phase is not tested, so a finger that
            // slides into the area can claim it too.
            if (_startPoint == -1)
            {
                var hits = IPointerOverUI.Instance.getPointerOverUiObject(touch.Position.X, touch.Position.Y);
                // With touch the hit list must be empty, or exactly two deep with the knob or base
                // on top; a third object under the finger rules it out.
                var candidate = hits.Count == 0 || (hits.Count == 2 && (hits[0].GameObject == circle || hits[0].GameObject == bg));
                if (candidate && InArea(touch.Position))
                {
                    _startPoint = touch.FingerId;
                    _pointCanUse = true;
                    _currentTouch = touch;
                }
            }

            if (touch.FingerId == _startPoint)
            {
                _currentTouch = touch;
                // Only the end of the claimed finger leads to a release; other fingers may lift
                // unnoticed.
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    _pointCanUse = true;
                    _touchEnd = true;
                }
                else if (!_isUp)
                {
                    _pointCanUse = true;
                }
            }

            if (!_touchEnd && _startPoint != -1)
            {
                _pointCanUse = true;
            }
        }

        if (!_pointCanUse)
        {
            return;
        }

        if (touches.Count > 0)
        {
            if (_touchEnd)
            {
                Release();
            }
            else if (_isUp)
            {
                Press(_currentTouch.Position);
            }
            else
            {
                Drag(_currentTouch.Position);
            }

            return;
        }

        // An idle mouse also lands in Release, which then merely clears the claim and the drag
        // flag. That frees _startPoint again after the pointer has only hovered over the area.
        if (!input.GetMouseButtonDown(0) && _isUp)
        {
            Release();
        }
        else if (input.GetMouseButtonUp(0))
        {
            Release();
        }
        else if (_isUp)
        {
            Press(input.MousePosition);
        }
        else
        {
            Drag(input.MousePosition);
        }
    }

    // The development editor stands for "a machine without a touch screen": on the desktop the
    // mouse drives the joystick as it does there.
    private static bool MouseMode => HostRuntime.Current?.Application is { } app && (app.IsEditor || !app.IsMobilePlatform);

    /// <summary>
    /// An end of exactly (-1, -1) lifts the limit altogether. Otherwise the edges belong to the
    /// area: with the default corners (100, 300) is inside and (99, 200) is not.
    /// </summary>
    private bool InArea(Vector2 p) =>
        joyAreaEnd == new Vector2(-1, -1)
        || (joyAreaStart.X <= p.X && p.X <= joyAreaEnd.X && joyAreaStart.Y <= p.Y && p.Y <= joyAreaEnd.Y);

    private void Press(Vector2 p)
    {
        // startPos has to be set before onDown, which passes it to onTouchLua; IsUp still reads
        // true during that callback.
        startPos = p;
        onDown();
        _isUp = false;
        if (dymic)
        {
            mousePosition2UiPositionInit();
            Transform.LocalPosition = new Vector3((p.X * _biWidth) - (_canvasWidth * 0.5f), (p.Y * _biHeight) - (_canvasHeight * 0.5f), 0);
        }
    }

    private void Drag(Vector2 p)
    {
        OnDrag1(null, p);
        // In fixed mode OnDrag1 has just set startPos to the knob's centre, so any off-centre
        // pointer counts as a drag; in dynamic mode the pointer must leave the press point.
        if (p.X != startPos.X || p.Y != startPos.Y)
        {
            _havaDrag = true;
        }
    }

    private void Release()
    {
        _startPoint = -1;
        if (!_isUp)
        {
            // A tap runs OnDragOut before onUp, so onClick comes before onUpLua and onMove gets
            // zero twice.
            if (!_havaDrag)
            {
                OnDragOut(null);
            }

            onUp();
        }

        _isUp = true;
        _havaDrag = false;
    }

    private void Move(Vector3 value)
    {
        foreach (var handler in onMove.Handlers)
        {
            handler(value);
        }
    }

    private void SetColour(Color colour) => JoyTint.Set(bg, circle, colour);
}
