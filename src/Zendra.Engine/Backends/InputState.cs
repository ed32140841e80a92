/*
 * Holds one frame of input as flag arrays indexed by key or button, plus the touches, the scroll
 * and the typed text. BeginFrame has to run before the frame's events are reported; the press,
 * release and add methods then fill the state, and the getters read it. Only the held flags and
 * the mouse position survive BeginFrame, so a key stays held until ReleaseKey is called for it.
 * The class takes no locks.
 */
using System.Numerics;
using System.Text;

namespace Zendra.Engine.Backends;

/// <summary>
/// Input as seen by this frame. Positions are screen pixels with the origin at the bottom left
/// (y up), as game scripts expect. "Down"/"Up" are edges of this frame; held state carries over.
/// </summary>
public sealed class InputState
{
    private const int KeySlots = 512;
    private const int ButtonSlots = 8;

    private readonly bool[] _keysHeld = new bool[KeySlots];
    private readonly bool[] _keysDown = new bool[KeySlots];
    private readonly bool[] _keysUp = new bool[KeySlots];
    private readonly bool[] _buttonsHeld = new bool[ButtonSlots];
    private readonly bool[] _buttonsDown = new bool[ButtonSlots];
    private readonly bool[] _buttonsUp = new bool[ButtonSlots];
    private readonly List<Touch> _touches = [];
    private readonly StringBuilder _typed = new();
    private string _typedText = string.Empty;
    /// <summary>
    /// Presses reported this frame, not distinct keys; keys and mouse buttons share the count, and
    /// a release does not lower it.
    /// </summary>
    private int _downCount;

    public Vector2 MousePosition { get; set; }

    public Vector2 MouseScrollDelta { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>Characters typed this frame.</summary>
    public string InputString
    {
        get
        {
            // The string is built only when read. Between two BeginFrame calls the builder only
            // grows, so equal lengths mean the cached string is still current.
            if (_typed.Length > 0 && _typedText.Length != _typed.Length)
            {
                _typedText = _typed.ToString();
            }

            return _typedText;
        }
    }

    public bool AnyKey
    {
        get
        {
            foreach (var held in _keysHeld)
            {
                if (held)
                {
                    return true;
                }
            }

            foreach (var held in _buttonsHeld)
            {
                if (held)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Stays true for a press that was released again within the same frame, when AnyKey may
    /// already be false.
    /// </summary>
    public bool AnyKeyDown => _downCount > 0;

    /// <summary>
    /// Unlike the key and button getters, this throws for an index outside 0 to TouchCount - 1.
    /// </summary>
    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(KeyCode key) => KeyIndex(key) is var i && i >= 0 && _keysHeld[i];

    public bool GetKeyDown(KeyCode key) => KeyIndex(key) is var i && i >= 0 && _keysDown[i];

    public bool GetKeyUp(KeyCode key) => KeyIndex(key) is var i && i >= 0 && _keysUp[i];

    /// <summary>
    /// The unsigned comparison covers both ends: -1 becomes a huge number and fails just as 8 does,
    /// so an unknown button reads as not pressed.
    /// </summary>
    public bool GetMouseButton(int button) => (uint)button < ButtonSlots && _buttonsHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < ButtonSlots && _buttonsDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < ButtonSlots && _buttonsUp[button];

    public void PressKey(KeyCode key)
    {
        var i = KeyIndex(key);
        if (i < 0)
        {
            return;
        }

        // The edge is set even if the key was already held, so a source that repeats a press
        // reports a new "down" each time.
        _keysDown[i] = true;
        _keysHeld[i] = true;
        _downCount++;
    }

    public void ReleaseKey(KeyCode key)
    {
        var i = KeyIndex(key);
        if (i < 0)
        {
            return;
        }

        // The "down" edge is left alone: a press and release in one frame reads as down and up,
        // but not as held.
        _keysUp[i] = true;
        _keysHeld[i] = false;
    }

    public void PressMouseButton(int button)
    {
        if ((uint)button >= ButtonSlots)
        {
            return;
        }

        _buttonsDown[button] = true;
        _buttonsHeld[button] = true;
        _downCount++;
    }

    public void ReleaseMouseButton(int button)
    {
        if ((uint)button >= ButtonSlots)
        {
            return;
        }

        _buttonsUp[button] = true;
        _buttonsHeld[button] = false;
    }

    public void AddTouch(Touch touch) => _touches.Add(touch);

    public void AddText(string text) => _typed.Append(text);

    public void AddText(char character) => _typed.Append(character);

    /// <summary>Starts a frame: clears edges, touches, scroll and typed text; held keys and buttons stay.</summary>
    public void BeginFrame()
    {
        Array.Clear(_keysDown);
        Array.Clear(_keysUp);
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        _touches.Clear();
        _typed.Clear();
        // The cached string must go together with the builder, otherwise InputString would return
        // the last frame's text when nothing is typed.
        _typedText = string.Empty;
        _downCount = 0;
        MouseScrollDelta = Vector2.Zero;
    }

    /// <summary>
    /// Maps a key to its array slot, or to -1 outside 0 to 511, which getters answer with false and
    /// the press and release methods ignore.
    /// </summary>
    private static int KeyIndex(KeyCode key) => (uint)key < KeySlots ? (int)key : -1;
}
