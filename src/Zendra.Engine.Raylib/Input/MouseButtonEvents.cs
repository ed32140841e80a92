using System.Runtime.InteropServices;
using Zendra.Engine.Backends;

namespace Zendra.Engine.Raylib.Input;

/// <summary>
/// Every mouse-button press and release of the window, in order, as the windowing layer reports
/// them. The window library itself only compares the button's state between two frames, so a
/// press and release between them (a fast click, a tap) shows as neither; this queue keeps both.
/// It sits in front of the library's own button callback and passes each event on to it.
/// </summary>
internal sealed unsafe class MouseButtonEvents : IDisposable
{
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const string CurrentContext = "glfwGetCurrentContext";

    // Far more than a frame can hold: a window nobody samples must not grow without end.
    private const int MaxQueued = 256;

    // The windowing layer's callback carries no context of ours; there is one window per process.
    private static MouseButtonEvents? s_hooked;

    private readonly List<(int Button, bool Pressed)> _events = [];
    private readonly delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>> _set;
    private readonly delegate* unmanaged<nint, int, int, int, void> _previous;
    private readonly nint _window;

    private MouseButtonEvents(nint set, nint window)
    {
        _set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)set;
        _window = window;
        s_hooked = this;
        _previous = _set(window, &OnButton);
    }

    /// <summary>
    /// Puts the queue in front of the open window's button callback (call on the window's thread
    /// after it opened), or returns null with the reason when the windowing layer cannot be reached.
    /// </summary>
    public static MouseButtonEvents? Hook(out string reason)
    {
        if (s_hooked is not null)
        {
            reason = "already hooked";
            return null;
        }

        if (!NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "InitWindow", out var exported))
        {
            reason = "the window library is not loaded";
            return null;
        }

        var symbols = LoadedLibrarySymbols.Find(exported, "InitWindow", [SetCallback, CurrentContext], out reason);
        if (symbols is null)
        {
            return null;
        }

        var window = ((delegate* unmanaged<nint>)symbols.Address(CurrentContext))();
        if (window == 0)
        {
            reason = "no window is current on this thread";
            return null;
        }

        return new MouseButtonEvents(symbols.Address(SetCallback), window);
    }

    /// <summary>Presses and releases every button event since the last call, in order.</summary>
    public void ApplyTo(InputState state)
    {
        foreach (var (button, pressed) in _events)
        {
            if (pressed)
            {
                state.PressMouseButton(button);
            }
            else
            {
                state.ReleaseMouseButton(button);
            }
        }

        _events.Clear();
    }

    /// <summary>Gives the window its own callback back (before it closes).</summary>
    public void Dispose()
    {
        if (s_hooked != this)
        {
            return;
        }

        _set(_window, _previous);
        s_hooked = null;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_hooked is not { } hooked)
        {
            return;
        }

        if (hooked._events.Count < MaxQueued)
        {
            // The windowing layer's actions: 0 release, 1 press (2, repeat, is not sent for buttons).
            hooked._events.Add((button, action != 0));
        }

        if (hooked._previous != null)
        {
            hooked._previous(window, button, action, mods);
        }
    }
}
