using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Lua;
using EngineColor = Zendra.Engine.Scene.Color;

namespace Zendra.Host.Diag;

/// <summary>
/// The in-game console (the ` key, left of 1): a line of Lua typed here runs in the game's VM,
/// as an expression when it is one ("1+1", "Game.frames") and as a statement otherwise; results
/// and errors are shown under the log's latest lines; Up and Down bring back the lines run before.
/// Off by default.
/// </summary>
public sealed class DevConsole : Behaviour
{
    public const KeyCode ToggleKey = KeyCode.BackQuote;

    /// <summary>Lines kept: the log's tail and the console's own.</summary>
    public const int MaxLines = 200;

    /// <summary>Lines shown when open.</summary>
    public const int ShownLines = 14;

    private const string Evaluator = """
        local line, limit = ...
        local f, err = loadstring("return " .. line, "=console")
        if not f then f, err = loadstring(line, "=console") end
        if not f then return false, err end
        -- A line that runs on (an endless loop typed by mistake) is stopped instead of freezing
        -- the game: a count hook looks at the clock. LuaJIT checks hooks only in interpreted code.
        if jit then jit.off(f, true) end
        local deadline = os.time() + limit
        local hook, mask, count = debug.gethook()
        debug.sethook(function()
          if os.time() > deadline then error("the line ran for more than " .. limit .. " s and was stopped", 0) end
        end, "", 100000)
        local function plain(v)
          local mt = getmetatable(v)
          return type(v) ~= "table" or (type(mt) == "table" and mt.__tostring ~= nil) or type(mt) == "string"
        end
        local function short(v)
          if type(v) == "string" then return string.format("%q", v) end
          return plain(v) and tostring(v) or "{…}"
        end
        -- A table shows its first entries, one level deep; anything else as tostring gives it.
        local function show(v)
          if plain(v) then return tostring(v) end
          local parts, n, named = {}, #v, {}
          for i = 1, math.min(n, 20) do parts[#parts + 1] = short(rawget(v, i)) end
          if n > 20 then parts[#parts + 1] = "…" end
          for k, x in next, v do
            if not (type(k) == "number" and k >= 1 and k <= n and k % 1 == 0) then
              local key = type(k) == "string" and k:match("^[%a_][%w_]*$") and k or "[" .. short(k) .. "]"
              named[#named + 1] = key .. " = " .. short(x)
              if #named > 100 then break end
            end
          end
          -- Named entries in a steady order, whatever order the table keeps them in.
          table.sort(named)
          for i = 1, math.min(#named, 20) do parts[#parts + 1] = named[i] end
          if #named > 20 then parts[#parts + 1] = "…" end
          return "{" .. table.concat(parts, ", ") .. "}"
        end
        local out = {}
        local function collect(ok, ...)
          debug.sethook(hook, mask, count)
          if not ok then return false, tostring((...)) end
          for i = 1, select("#", ...) do out[i] = show((select(i, ...))) end
          return true, table.concat(out, "  ")
        end
        return collect(pcall(f))
        """;

    private readonly List<string> _lines = [];

    // Lines run so far, oldest first, and where Up/Down stand in them (Count: the line being typed).
    private readonly List<string> _history = [];
    private int _historyAt;
    private readonly object _gate = new();

    // What the open console draws, made again only when a line or the typed text changed.
    private string _input = string.Empty;
    private int _version;
    private int _shownVersion = -1;
    private string[] _shown = [];
    private Action<LogEntry>? _tail;
    private LuaFunction? _evaluate;
    private LuaState? _evaluateState;

    public bool Open { get; set; }

    /// <summary>How long a typed line may run before it is stopped, in whole seconds (the clock's step; at least 1).</summary>
    public int TimeLimitSeconds { get; set; } = 5;

    /// <summary>The line being typed.</summary>
    public string Input
    {
        get => _input;
        private set
        {
            _input = value;
            lock (_gate)
            {
                _version++;
            }
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>Runs a line in the game's VM and returns what it gave ("2" for "return 1+1"), or the error.</summary>
    public string Evaluate(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var trimmed = line.Trim();
        if (trimmed.StartsWith("return ", StringComparison.Ordinal))
        {
            trimmed = trimmed["return ".Length..];
        }

        var lua = DevOverlay.GameLua();
        if (lua is null || lua.IsDisposed)
        {
            return "error: the scripts are not running";
        }

        try
        {
            if (!ReferenceEquals(lua, _evaluateState))
            {
                _evaluate?.Dispose();
                _evaluate = lua.DoString("return function(...) " + Evaluator + " end", "=console")[0] as LuaFunction;
                _evaluateState = lua;
            }

            var results = _evaluate!.Call(trimmed, TimeLimitSeconds);
            var text = results.Length > 1 ? results[1] as string ?? string.Empty : string.Empty;
            return results.Length > 0 && results[0] is true ? text : "error: " + text;
        }
        catch (LuaException e)
        {
            return "error: " + e.Message;
        }
    }

    /// <summary>Runs the typed line and keeps it with its result.</summary>
    public void Submit()
    {
        var line = Input;
        Input = string.Empty;
        if (line.Trim().Length == 0)
        {
            return;
        }

        if (_history.Count == 0 || _history[^1] != line)
        {
            _history.Add(line);
        }

        _historyAt = _history.Count;
        Add("> " + line);
        var text = Evaluate(line);
        if (text.Length == 0)
        {
            // A statement gave nothing back; what it printed or logged is already shown.
            return;
        }

        foreach (var result in text.Split('\n'))
        {
            Add(ConsoleLog.ExpandTabs(result));
        }
    }

    protected override void Awake()
    {
        _tail = entry => Add(ConsoleLog.ExpandTabs(entry.Message.Split('\n')[0]));
        Log.Subscribe(_tail);
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(ToggleKey))
        {
            Open = !Open;
            return;
        }

        if (!Open)
        {
            return;
        }

        if (input.GetKeyDown(KeyCode.Escape))
        {
            Open = false;
            return;
        }

        foreach (var c in input.InputString)
        {
            if (c == '\b')
            {
                Input = Input.Length > 0 ? Input[..^1] : Input;
            }
            else if (c is '\n' or '\r')
            {
                Submit();
            }
            else if (c != '`' && !char.IsControl(c))
            {
                Input += c;
            }
        }

        if (input.GetKeyDown(KeyCode.Backspace) && Input.Length > 0)
        {
            Input = Input[..^1];
        }

        if (input.GetKeyDown(KeyCode.Return))
        {
            Submit();
        }

        if (input.GetKeyDown(KeyCode.UpArrow) && _historyAt > 0)
        {
            Input = _history[--_historyAt];
        }
        else if (input.GetKeyDown(KeyCode.DownArrow) && _historyAt < _history.Count)
        {
            _historyAt++;
            Input = _historyAt < _history.Count ? _history[_historyAt] : string.Empty;
        }
    }

    protected override void OnGUI(Gui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (!Open)
        {
            return;
        }

        var shown = Shown();
        var top = World.Renderer.ScreenHeight - (shown.Length * (gui.FontSize + 4)) - 8;
        DevOverlay.DrawLines(gui, World.Renderer.ScreenWidth, top, new EngineColor(0.6f, 1f, 0.6f, 1f), shown);
    }

    protected override void OnDestroy()
    {
        if (_tail is not null)
        {
            Log.Unsubscribe(_tail);
            _tail = null;
        }

        _evaluate?.Dispose();
        _evaluate = null;
    }

    private void Add(string line)
    {
        lock (_gate)
        {
            if (_lines.Count >= MaxLines)
            {
                _lines.RemoveAt(0);
            }

            _lines.Add(line);
            _version++;
        }
    }

    /// <summary>The last lines and the typed one, as drawn; the same array while nothing changed.</summary>
    private string[] Shown()
    {
        lock (_gate)
        {
            if (_shownVersion != _version)
            {
                var from = Math.Max(0, _lines.Count - ShownLines);
                var shown = new string[_lines.Count - from + 1];
                _lines.CopyTo(from, shown, 0, shown.Length - 1);
                shown[^1] = "> " + _input + "_";
                _shown = shown;
                _shownVersion = _version;
            }

            return _shown;
        }
    }
}
