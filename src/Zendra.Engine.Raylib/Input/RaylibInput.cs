using System.Numerics;
using System.Text;
using Raylib_cs;
using Zendra.Engine.Backends;
using Zendra.Engine.Input;

namespace Zendra.Engine.Raylib.Input;

/// <summary>
/// Input read from the window each frame: mouse buttons, position and wheel, keys, typed
/// characters and (when asked for) touches. Events can also be injected; they are applied
/// after the window's own, in the order given, at the next sampling. An injected mouse
/// position holds until the real mouse moves.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private const int MouseButtons = 3;

    private readonly InputEventQueue _injected = new();
    private readonly HashSet<KeyCode> _held = [];
    private readonly List<KeyCode> _released = [];
    private readonly TouchTracker _touches = new();
    private readonly (int Id, Vector2 Position)[] _fingers = new (int, Vector2)[10];

    // Null where the windowing layer cannot be reached: buttons are then compared frame to frame.
    private readonly MouseButtonEvents? _buttons;
    private Vector2 _lastWindowMouse = new(float.NaN);
    private Vector2 _mouse;

    internal RaylibInput(MouseButtonEvents? buttons) => _buttons = buttons;

    /// <summary>Whether every press and release reaches the game, also both within one frame (a fast click).</summary>
    public bool SeesEveryButtonEvent => _buttons is not null;

    /// <summary>Whether the window's touch points are reported. Off by default: on desktop they only mirror the mouse.</summary>
    public bool ReportTouches { get; set; }

    public void Inject(Action<InputState> apply) => _injected.Enqueue(apply);

    /// <summary>Moves the mouse and presses and releases the left button, all in the next frame.</summary>
    public void InjectClick(Vector2 position, int button = 0) => Inject(s =>
    {
        _mouse = position;
        s.MousePosition = position;
        s.PressMouseButton(button);
        s.ReleaseMouseButton(button);
    });

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var height = Rl.GetScreenHeight();
        var raw = Rl.GetMousePosition();
        if (raw != _lastWindowMouse)
        {
            _lastWindowMouse = raw;
            _mouse = new Vector2(raw.X, height - raw.Y);
        }

        state.MousePosition = _mouse;
        state.MouseScrollDelta += Rl.GetMouseWheelMoveV();
        if (_buttons is not null)
        {
            _buttons.ApplyTo(state);
        }
        else
        {
            PollButtons(state);
        }

        SampleKeys(state);
        SampleText(state);
        if (ReportTouches)
        {
            if (Rl.IsWindowFocused())
            {
                SampleTouches(state, height);
            }
            else
            {
                // Fingers lifted while the window was away would otherwise stay down.
                _touches.CancelAll(state);
            }
        }

        _injected.ApplyTo(state);
    }

    public void Dispose() => _buttons?.Dispose();

    private static void PollButtons(InputState state)
    {
        for (var b = 0; b < MouseButtons; b++)
        {
            if (Rl.IsMouseButtonPressed((MouseButton)b))
            {
                state.PressMouseButton(b);
            }

            if (Rl.IsMouseButtonReleased((MouseButton)b))
            {
                state.ReleaseMouseButton(b);
            }
        }
    }

    private void SampleKeys(InputState state)
    {
        for (var key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed())
        {
            var code = (KeyCode)key;
            state.PressKey(code);
            _held.Add(code);
        }

        _released.Clear();
        foreach (var code in _held)
        {
            if (!Rl.IsKeyDown((KeyboardKey)(int)code))
            {
                _released.Add(code);
            }
        }

        foreach (var code in _released)
        {
            state.ReleaseKey(code);
            _held.Remove(code);
        }
    }

    private static void SampleText(InputState state)
    {
        Span<char> utf16 = stackalloc char[2];
        for (var cp = Rl.GetCharPressed(); cp != 0; cp = Rl.GetCharPressed())
        {
            if (!Rune.TryCreate(cp, out var rune))
            {
                continue;
            }

            var length = rune.EncodeToUtf16(utf16);
            for (var i = 0; i < length; i++)
            {
                state.AddText(utf16[i]);
            }
        }
    }

    private void SampleTouches(InputState state, int height)
    {
        var count = Math.Min(Rl.GetTouchPointCount(), _fingers.Length);
        for (var i = 0; i < count; i++)
        {
            var p = Rl.GetTouchPosition(i);
            _fingers[i] = (Rl.GetTouchPointId(i), new Vector2(p.X, height - p.Y));
        }

        _touches.Report(_fingers.AsSpan(0, count), state);
    }
}
