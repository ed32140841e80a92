/*
 * Polls the first touch, or the mouse when there is none, once per Update and drives the knob and
 * the onMove handlers from it. Update chooses between Press, Drag and Release with the help of
 * _isUp, and Release treats a press without _havaDrag as a tap. Start has to find bg and circle
 * before anything runs, because Update stops while _ready is false. Unlike in Joy, pointer
 * positions are not converted to canvas units, and dynamic mode places the object through its
 * Position.
 */
using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Script;

namespace Zendra.Host.UI.Widgets;

/// <summary>
/// The older joystick: every frame, the first touch or the mouse; a 2D direction to
/// <see cref="onMove"/> (no strength), no press area, no finger tracking and no script callbacks
/// beyond the move and the tap. Templates may still hold it; scripts do not see it.
/// </summary>
[ComponentType("JoyOld")]
public partial class JoyOld : Behaviour
{
    public delegate void JoyMove(Vector2 direction);

#pragma warning disable CA1051 // templates know these as fields
    [Persist("bg")]
    public GameObject? bg;

    [Persist("circle")]
    public GameObject? circle;

    [Persist("dymic")]
    public bool dymic;

    public Joy.OnClick? onClick;

    public Vector2 startPos;

    internal float ActiveMoveDistance = 2;
#pragma warning restore CA1051

    private Vector3 _origin;
    private Transform? _mTrans;
    private Vector3 _circleOrigin;
    private bool _isUp = true;
    private bool _havaDrag;
    private bool _ready;

    public ScriptHandlers<JoyMove> onMove { get; } = new();

    public bool IsUp => _isUp;

    public void onDown() => SetColour(new Color(1, 1, 1, 1));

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

        // Fixed mode reports the zero direction here; in dynamic mode a tap still sends one
        // through OnDragOut.
        if (!dymic)
        {
            Move(Vector2.Zero);
        }
    }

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

        // Measured from the resting position, not the length of d, as this joystick always did.
        var dist = Vector3.Distance(new Vector3(d.X, d.Y, 0), _origin);
        var r = bg?.Transform is RectTransform rect ? rect.Rect.Width * 0.5f : 0f;
        // Zero here means that d equals the resting position; the step is left out because the
        // divisions below need a nonzero distance.
        if (dist == 0)
        {
            return;
        }

        // With d = (30, 40) and _origin at zero, dist is 50 and (0.6, 0.8) is reported; with
        // _origin at (30, 0, 0) dist is 40 and the report is (0.75, 1), so handlers must not count
        // on unit length.
        var u = d / dist;
        var k = dist <= r ? d : u * r;
        if (_mTrans is not null)
        {
            _mTrans.LocalPosition = new Vector3(k.X, k.Y, 0);
        }

        Move(new Vector2(d.X / dist, d.Y / dist));
    }

    public void OnDragOut(GameObject? go)
    {
        if (_mTrans is not null)
        {
            _mTrans.LocalPosition = _origin;
        }

        Move(Vector2.Zero);
        onClick?.Invoke(startPos);
    }

    protected override void Start()
    {
        if (bg is null || circle is null)
        {
            return;
        }

        _origin = bg.Transform.LocalPosition;
        // Assignment replaces any click callback the object's shared listener already held.
        EventTriggerListener.Get(bg).onClick = Ignore;
        EventTriggerListener.Get(circle).onClick = Ignore;
        _mTrans = circle.Transform;
        _circleOrigin = circle.Transform.Position;
        _ready = true;
    }

    protected override void Update()
    {
        if (!_ready)
        {
            return;
        }

        var input = World.Input;
        var touches = input.Touches;
        var pointer = touches.Count > 0 ? touches[0].Position : input.MousePosition;
        var hits = IPointerOverUI.Instance.getPointerOverUiObject(pointer.X, pointer.Y);
        // An empty hit list counts as free; anything but the knob or base on top makes the frame
        // pass without a press, drag or release.
        if (hits.Count > 0 && hits[0].GameObject != circle && hits[0].GameObject != bg)
        {
            return;
        }

        if (touches.Count == 0 || touches[0].Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            // On a phone the mouse follows the first touch: its end is the button going up.
            var touchEnded = touches.Count > 0;
            // Release also runs on idle frames, where _isUp is true and it just clears the drag
            // flag. With the mouse, a press therefore needs GetMouseButtonDown to be true.
            if ((!input.GetMouseButtonDown(0) && _isUp) || input.GetMouseButtonUp(0) || touchEnded)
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

            return;
        }

        if (_isUp)
        {
            Press(touches[0].Position);
        }
        else
        {
            Drag(touches[0].Position);
        }
    }

    protected override void OnDestroy()
    {
        onMove.Clear();
        if (onClick is not null)
        {
            // The delegate is handed back to the script runtime before the field is cleared;
            // without a Lua manager the release is skipped and the field is cleared all the same.
            AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua?.ReleaseDelegate(onClick);
            onClick = null;
        }
    }

    private static void Ignore(GameObject go)
    {
    }

    private void Press(Vector2 p)
    {
        onDown();
        _isUp = false;
        startPos = p;
        if (dymic)
        {
            Transform.Position = new Vector3(p.X, p.Y, 0);
        }
    }

    private void Drag(Vector2 p)
    {
        OnDrag1(null, p);
        // In fixed mode startPos is the knob's centre by now, so holding off-centre counts as a
        // drag and suppresses the tap.
        if (p.X != startPos.X || p.Y != startPos.Y)
        {
            _havaDrag = true;
        }
    }

    private void Release()
    {
        if (!_isUp)
        {
            if (!_havaDrag)
            {
                OnDragOut(null);
            }

            onUp();
        }

        _isUp = true;
        _havaDrag = false;
    }

    private void Move(Vector2 value)
    {
        foreach (var handler in onMove.Handlers)
        {
            handler(value);
        }
    }

    private void SetColour(Color colour) => JoyTint.Set(bg, circle, colour);
}
