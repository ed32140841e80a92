using System.Diagnostics;
using System.Globalization;
using Zendra.Engine.Backends;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Lua;
using EngineColor = Zendra.Engine.Scene.Color;

namespace Zendra.Host.Diag;

/// <summary>
/// The profiler overlay (F3): the frame's time split into scripts, update, physics, drawing, the
/// GUI and the wait at the display (the swap and the window's frame-rate pacing), the Lua memory, draw
/// calls and textures, and the slowest script calls of the last second.
/// Off by default; nothing is measured while it is off.
/// </summary>
public sealed class ProfilerOverlay : Behaviour
{
    public const KeyCode ToggleKey = KeyCode.F3;

    /// <summary>How many of the slowest script calls are listed.</summary>
    public const int SlowestShown = 5;

    private const double TextRefreshSeconds = 0.25;

    // Calls kept before they are folded in early (the fold is otherwise once a second).
    private const int FoldAt = 4096;

    // The last second's calls by name; an entry is kept (and reset) while its name is called.
    private readonly Dictionary<string, CallStats> _window = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, CallStats>> _ranked = [];

    // The VM writes each timed call here; they are folded into _window once a second.
    private readonly LuaCallTimes _calls = new();
    private LuaState? _timedState;
    private double _windowTime;
    private string[] _slowest = [];
    private double _sinceText;
    private string _text = string.Empty;

    /// <summary>Counts draw calls and textures; the program puts it between the world and its renderer.</summary>
    public CountingRenderer? Counters { get; set; }

    public bool Visible { get; private set; }

    /// <summary>The slowest script calls of the last full second, as shown.</summary>
    public IReadOnlyList<string> Slowest => _slowest;

    /// <summary>The overlay's lines as last written (empty while hidden).</summary>
    public IReadOnlyList<string> Lines { get; private set; } = [];

    public void Toggle()
    {
        Visible = !Visible;
        World.Profile.Enabled = Visible;
        Attach(Visible ? Lua() : null);
        _window.Clear();
        _calls.Clear();
        _slowest = [];
        _windowTime = 0;
        Lines = [];
        _text = string.Empty;
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(ToggleKey))
        {
            Toggle();
        }

        if (!Visible)
        {
            return;
        }

        // Each frame costs only the clock: the calls are folded and ranked once a second.
        if (_timedState is not { IsDisposed: false })
        {
            Attach(Lua());
        }

        if (_calls.Count >= FoldAt)
        {
            Fold();
        }

        _windowTime += World.Time.UnscaledDeltaTime;
        if (_windowTime >= 1)
        {
            Fold();
            _slowest = Rank();
            _windowTime = 0;
            _sinceText = TextRefreshSeconds;

            // The VM may be made again (a restart of the scripts): time the one in use.
            if (!ReferenceEquals(Lua(), _timedState))
            {
                Attach(Lua());
            }
        }
    }

    protected override void OnGUI(Gui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (!Visible)
        {
            return;
        }

        // The figures are written again four times a second: readable, and cheap in the frames between.
        _sinceText += World.Time.UnscaledDeltaTime;
        if (_sinceText >= TextRefreshSeconds || Lines.Count == 0)
        {
            _sinceText = 0;
            Lines = Describe();
            _text = string.Join('\n', Lines);
        }

        // One label for all lines: a frame between two refreshes only hands the same text on.
        DevOverlay.DrawBlock(gui, World.Renderer.ScreenWidth, 40, new EngineColor(1f, 0.85f, 0.2f, 1f), _text, Lines.Count);
    }

    private string[] Describe()
    {
        var t = World.Profile.Last;
        var memory = _timedState is { IsDisposed: false } state ? state.MemoryBytes / 1024 : 0;
        var lines = new string[3 + Math.Max(1, _slowest.Length)];
        lines[0] = string.Create(CultureInfo.InvariantCulture, $"frame {t.Total:0.00} ms = scripts {t.Scripts:0.00} + update {t.Update:0.00} + physics {t.Physics:0.00} + drawing {t.Drawing:0.00} + GUI {t.Gui:0.00} + other {t.Other:0.00} + display wait {t.Present:0.00}");
        lines[1] = Counters is { } counters
            ? string.Create(CultureInfo.InvariantCulture, $"Lua memory {memory} KB   draw calls {counters.LastFrameDrawCalls}   textures {counters.LiveTextures}")
            : string.Create(CultureInfo.InvariantCulture, $"Lua memory {memory} KB   draw calls ?   textures ?");
        lines[2] = "slowest script calls, last second (F3 hides):";
        if (_slowest.Length == 0)
        {
            lines[3] = "  (measuring)";
        }

        for (var i = 0; i < _slowest.Length; i++)
        {
            lines[3 + i] = "  " + _slowest[i];
        }

        return lines;
    }

    /// <summary>The slowest calls of the window as shown; the window is reset for the next second.</summary>
    private string[] Rank()
    {
        _ranked.Clear();
        foreach (var entry in _window)
        {
            if (entry.Value.Count > 0)
            {
                _ranked.Add(entry);
            }
        }

        _ranked.Sort(static (a, b) => b.Value.MaxTicks.CompareTo(a.Value.MaxTicks));
        var shown = new string[Math.Min(SlowestShown, _ranked.Count)];
        for (var i = 0; i < shown.Length; i++)
        {
            shown[i] = _ranked[i].Value.Describe(_ranked[i].Key);
        }

        // Names not called for a second go; the others keep their entry for the next one.
        foreach (var entry in _window)
        {
            if (entry.Value.Count == 0)
            {
                _window.Remove(entry.Key);
            }
            else
            {
                entry.Value.Reset();
            }
        }

        _ranked.Clear();
        return shown;
    }

    protected override void OnDestroy()
    {
        Attach(null);
        World.Profile.Enabled = false;
    }

    private static LuaState? Lua() => DevOverlay.GameLua();

    private void Attach(LuaState? state)
    {
        if (_timedState is { IsDisposed: false } old)
        {
            old.CallTimed = null;
        }

        _timedState = state;
        if (state is not null)
        {
            state.CallTimed = _calls;
            World.Profile.ScriptTicks = () => state.IsDisposed ? 0 : state.ScriptTicks;
        }
        else
        {
            World.Profile.ScriptTicks = null;
        }
    }

    private void Fold()
    {
        for (var i = 0; i < _calls.Count; i++)
        {
            var name = _calls.NameAt(i);
            if (!_window.TryGetValue(name, out var stats))
            {
                stats = new CallStats();
                _window[name] = stats;
            }

            stats.Add(_calls.TicksAt(i));
        }

        _calls.Clear();
    }

    private sealed class CallStats
    {
        private long _total;

        public long MaxTicks { get; private set; }

        public int Count { get; private set; }

        public void Add(long ticks)
        {
            MaxTicks = Math.Max(MaxTicks, ticks);
            _total += ticks;
            Count++;
        }

        public void Reset()
        {
            MaxTicks = 0;
            _total = 0;
            Count = 0;
        }

        public string Describe(string name) => string.Create(
            CultureInfo.InvariantCulture,
            $"{name}  max {Ms(MaxTicks):0.000} ms  total {Ms(_total):0.00} ms  ×{Count}");

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    }
}
