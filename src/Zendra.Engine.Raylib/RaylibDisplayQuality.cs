using Raylib_cs;
using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Raylib.Input;

namespace Zendra.Engine.Raylib;

/// <summary>
/// Vertical sync and multisampling of the open window. Vertical sync changes at once: 1 sets the
/// library's VSYNC state, 2 to 4 also set the windowing layer's swap interval to the count (where
/// that layer can be reached, else every blank is waited for). While vertical sync is on and the
/// driver can wait for blanks, the target frame rate does not pace frames; with it off, or on a
/// display without swap control (a virtual one), it does. Multisampling is chosen when the window
/// opens: a count asked for later is logged and used at the next opening.
/// </summary>
public sealed unsafe class RaylibDisplayQuality : IDisplayQuality
{
    private const string SwapIntervalSymbol = "glfwSwapInterval";
    private const string ExtensionSupportedSymbol = "glfwExtensionSupported";

    private readonly delegate* unmanaged<int, void> _swapInterval;
    private readonly string _swapIntervalMissing = string.Empty;
    private readonly HashSet<int> _reportedRequests = [];
    private int _targetFrameRate;
    private bool _reportedNoInterval;
    private bool _reportedNoBlanks;

    /// <summary>Made on the window's thread once the window is open, as it opened.</summary>
    internal RaylibDisplayQuality(int antiAliasing, int targetFrameRate)
    {
        AntiAliasing = antiAliasing;
        _targetFrameRate = Math.Max(targetFrameRate, 0);
        PacedFrameRate = _targetFrameRate;
        var symbols = LoadedLibrarySymbols.OfWindowLibrary([SwapIntervalSymbol, ExtensionSupportedSymbol], out var reason);
        if (symbols is null)
        {
            _swapIntervalMissing = reason;
            WaitsForBlanks = true;
        }
        else
        {
            _swapInterval = (delegate* unmanaged<int, void>)symbols.Address(SwapIntervalSymbol);
            WaitsForBlanks = HasSwapControl((delegate* unmanaged<byte*, int>)symbols.Address(ExtensionSupportedSymbol));
        }
    }

    public int VSyncCount { get; private set; }

    public int AntiAliasing { get; }

    /// <summary>Whether a count above 1 is really waited for (the swap interval can be set).</summary>
    public bool SetsSwapInterval => _swapInterval != null;

    /// <summary>
    /// Whether the driver can wait for vertical blanks at all; where it cannot (a virtual display
    /// has no swap control) the target frame rate keeps pacing frames with vertical sync on.
    /// </summary>
    public bool WaitsForBlanks { get; }

    /// <summary>What frames are paced to now (0 = not by a timer).</summary>
    public int PacedFrameRate { get; private set; }

    /// <summary>The multisampling the options ask for, as the window library can give it: 4 for any count above 0.</summary>
    public static int Offered(int samples) => samples > 0 ? 4 : 0;

    public void SetVSyncCount(int count)
    {
        count = Math.Clamp(count, 0, 4);
        // The library calls the swap interval only when its own state changes; setting the state
        // first makes the clear below reach the driver even when the window opened without it.
        Rl.SetWindowState(ConfigFlags.VSyncHint);
        if (count == 0)
        {
            Rl.ClearWindowState(ConfigFlags.VSyncHint);
        }
        else if (_swapInterval != null)
        {
            _swapInterval(count);
        }
        else if (count > 1)
        {
            if (!_reportedNoInterval)
            {
                _reportedNoInterval = true;
                Log.Warning($"window: vSyncCount {count} waits for every vertical blank ({_swapIntervalMissing})");
            }

            count = 1;
        }

        VSyncCount = count;
        if (count > 0 && !WaitsForBlanks && !_reportedNoBlanks)
        {
            _reportedNoBlanks = true;
            Log.Warning("window: the display cannot wait for vertical blanks (no swap control); the target frame rate keeps pacing frames");
        }

        Pace();
    }

    public void RequestAntiAliasing(int samples)
    {
        var offered = Offered(samples);
        if (offered != AntiAliasing && _reportedRequests.Add(offered))
        {
            Log.Warning($"window: anti-aliasing {samples} takes effect when the window opens again (this one opened with {AntiAliasing}; the desktop program takes --anti-aliasing {samples})");
        }
    }

    /// <summary>The pacing the game asks for (0 = unpaced), used while vertical sync is off.</summary>
    internal void SetTargetFrameRate(int framesPerSecond)
    {
        _targetFrameRate = Math.Max(framesPerSecond, 0);
        Pace();
    }

    private void Pace()
    {
        PacedFrameRate = VSyncCount > 0 && WaitsForBlanks ? 0 : _targetFrameRate;
        Rl.SetTargetFPS(PacedFrameRate);
    }

    /// <summary>Whether the window's GLX context offers one of the swap controls the windowing layer uses.</summary>
    private static bool HasSwapControl(delegate* unmanaged<byte*, int> supported)
    {
        fixed (byte* ext = "GLX_EXT_swap_control\0"u8, mesa = "GLX_MESA_swap_control\0"u8, sgi = "GLX_SGI_swap_control\0"u8)
        {
            return supported(ext) != 0 || supported(mesa) != 0 || supported(sgi) != 0;
        }
    }
}
