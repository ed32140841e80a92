using System.Diagnostics;
using System.Globalization;
using Zendra.Engine.Backends;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Lua;
using EngineColor = Zendra.Engine.Scene.Color;

namespace Zendra.Host.Diag;

/// <summary>
/// The profiler overlay (F3): the frame's time split into scripts, update, physics, drawing and
/// GUI, the Lua memory, draw calls and textures, and the slowest script calls of the last second.
/// Off by default; nothing is measured while it is off.
/// </summary>
public sealed class ProfilerOverlay : Behaviour
{
    public const KeyCode ToggleKey = KeyCode.F3;

    /// <summary>How many of the slowest script calls are listed.</summary>
    public const int SlowestShown = 5;

    private const double TextRefreshSeconds = 0.25;

    // Keyed by the name's instance (a function keeps its name string): no string hashing per call.
    private readonly Dictionary<string, CallStats> _window = new(ReferenceEqualityComparer.Instance);

    // The VM writes each timed call here; they are folded into _window once a frame.
    private readonly LuaCallTimes _calls = new();
    private LuaState? _timedState;
    private double _windowTime;
    private IReadOnlyList<string> _slowest = [];
    private double _sinceText;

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

        // The VM may be made again (a restart of the scripts): time the one in use.
        if (!ReferenceEquals(Lua(), _timedState))
        {
            Attach(Lua());
        }

        Fold();
        _windowTime += World.Time.UnscaledDeltaTime;
        if (_windowTime >= 1)
        {
            _slowest = [.. _window.GroupBy(p => p.Key, p => p.Value, StringComparer.Ordinal)
                .Select(g => (Name: g.Key, Stats: CallStats.Merge(g)))
                .OrderByDescending(e => e.Stats.MaxTicks).Take(SlowestShown).Select(e => e.Stats.Describe(e.Name))];
            _window.Clear();
            _windowTime = 0;
            _sinceText = TextRefreshSeconds;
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
        }

        DevOverlay.DrawLines(gui, World.Renderer.ScreenWidth, 40, new EngineColor(1f, 0.85f, 0.2f, 1f), Lines);
    }

    private List<string> Describe()
    {
        var t = World.Profile.Last;
        var memory = _timedState is { IsDisposed: false } state ? state.MemoryBytes / 1024 : 0;
        var lines = new List<string>(4 + _slowest.Count)
        {
            string.Create(CultureInfo.InvariantCulture, $"frame {t.Total:0.00} ms = scripts {t.Scripts:0.00} + update {t.Update:0.00} + physics {t.Physics:0.00} + drawing {t.Drawing:0.00} + GUI {t.Gui:0.00} + other {t.Other:0.00}"),
            string.Create(CultureInfo.InvariantCulture, $"Lua memory {memory} KB   draw calls {Counters?.LastFrameDrawCalls.ToString(CultureInfo.InvariantCulture) ?? "?"}   textures {Counters?.LiveTextures.ToString(CultureInfo.InvariantCulture) ?? "?"}"),
            "slowest script calls, last second (F3 hides):",
        };
        lines.AddRange(_slowest.Count == 0 ? ["  (measuring)"] : _slowest.Select(s => "  " + s));
        return lines;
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
        private int _count;

        public long MaxTicks { get; private set; }

        public static CallStats Merge(IEnumerable<CallStats> parts)
        {
            var merged = new CallStats();
            foreach (var part in parts)
            {
                merged.MaxTicks = Math.Max(merged.MaxTicks, part.MaxTicks);
                merged._total += part._total;
                merged._count += part._count;
            }

            return merged;
        }

        public void Add(long ticks)
        {
            MaxTicks = Math.Max(MaxTicks, ticks);
            _total += ticks;
            _count++;
        }

        public string Describe(string name) => string.Create(
            CultureInfo.InvariantCulture,
            $"{name}  max {Ms(MaxTicks):0.000} ms  total {Ms(_total):0.00} ms  ×{_count}");

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    }
}
