using System.Text;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Serialization;
using Zendra.Host.Core;
using EngineColor = Zendra.Engine.Scene.Color;

namespace Zendra.Host.Diag;

/// <summary>
/// Captures the log stream into "gamelog.txt" in the data folder (appended once per frame) and
/// shows error messages with their stacks on screen in red.
/// </summary>
[ComponentType("LogFileManager")]
public class LogFileManager : Manager
{
    /// <summary>Most on-screen lines kept.</summary>
    public const int MaxLines = 21;

    public const string FileName = "gamelog.txt";

    /// <summary>Most lines kept waiting while the data folder does not exist yet.</summary>
    public const int MaxPendingWithoutFolder = 10_000;

    private static readonly object s_writeLock = new();
    private static readonly object s_linesLock = new();
    private static readonly List<string> s_lines = [];
    private static readonly List<string> s_writeTxt = [];
    private static readonly UTF8Encoding s_utf8WithBom = new(encoderShouldEmitUTF8Identifier: true);
    private static volatile bool s_isOpen;

    // The errors on screen and where their message lines are, so a repeat counts instead of adding lines.
    private static readonly List<ShownError> s_shownErrors = [];

    private Action<LogEntry>? _handler;
    private bool _failureReported;
    private bool _missingFolderReported;

    /// <summary>The full path of the log file, set when the capture starts.</summary>
    public string? outpath { get; private set; }

    /// <summary>The capture has started; lines given to <see cref="addLog"/> before that are dropped.</summary>
    public static bool isOpen => s_isOpen;

    /// <summary>A copy of the on-screen lines, oldest first.</summary>
    public static IReadOnlyList<string> mLines
    {
        get
        {
            lock (s_linesLock)
            {
                return [.. s_lines];
            }
        }
    }

    /// <summary>A copy of the lines waiting for the file, oldest first.</summary>
    public static IReadOnlyList<string> mWriteTxt
    {
        get
        {
            lock (s_writeLock)
            {
                return [.. s_writeTxt];
            }
        }
    }

    /// <summary>Queues a line for the file; any thread may call it.</summary>
    public static void addLog(string logString)
    {
        if (!s_isOpen)
        {
            return;
        }

        lock (s_writeLock)
        {
            s_writeTxt.Add(logString ?? string.Empty);
        }
    }

    /// <summary>One on-screen entry: the arguments' texts joined with ", "; the oldest entry goes past 21.</summary>
    public static void Log(params object[] objs)
    {
        ArgumentNullException.ThrowIfNull(objs);
        var text = new StringBuilder();
        for (var i = 0; i < objs.Length; i++)
        {
            var value = objs[i] ?? throw new ArgumentNullException(nameof(objs), "Log needs a value in argument " + (i + 1));
            if (i > 0)
            {
                text.Append(", ");
            }

            text.Append(value);
        }

        lock (s_linesLock)
        {
            AddLine(text.ToString());
        }
    }

    /// <summary>
    /// Takes off the screen the errors that name a script file in their message or stack, once
    /// that file has been run again without error: what was fixed stops showing. The log file
    /// keeps them. The number of errors taken off.
    /// </summary>
    public static int ClearErrorsFrom(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        var named = file + ":";
        var cleared = 0;
        lock (s_linesLock)
        {
            for (var i = s_shownErrors.Count - 1; i >= 0; i--)
            {
                var error = s_shownErrors[i];
                if (!Names(error.Key, named))
                {
                    continue;
                }

                // Its message line and, unless older lines pushed it off, the stack line after it.
                var count = Math.Min(2, s_lines.Count - error.Line);
                s_lines.RemoveRange(error.Line, count);
                s_shownErrors.RemoveAt(i);
                foreach (var other in s_shownErrors)
                {
                    if (other.Line > error.Line)
                    {
                        other.Line -= count;
                    }
                }

                cleared++;
            }
        }

        return cleared;
    }

    /// <summary>Whether the text names the file ("Logic/Game.lua:"), not merely a longer path ending in it.</summary>
    private static bool Names(string text, string named)
    {
        for (var at = text.IndexOf(named, StringComparison.Ordinal); at >= 0; at = text.IndexOf(named, at + 1, StringComparison.Ordinal))
        {
            if (at == 0 || !(char.IsLetterOrDigit(text[at - 1]) || text[at - 1] is '/' or '_' or '.' or '-'))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds an on-screen line, the oldest going past <see cref="MaxLines"/>; the caller holds the lines' lock.</summary>
    private static void AddLine(string line)
    {
        if (s_lines.Count >= MaxLines)
        {
            s_lines.RemoveAt(0);
            s_shownErrors.ForEach(e => e.Line--);
            s_shownErrors.RemoveAll(e => e.Line < 0);
        }

        s_lines.Add(line);
    }

    /// <summary>Every message goes to the file; errors and exceptions also put message and stack on screen.</summary>
    public void HandleLog(string logString, string stackTrace, LogType type) => HandleLog(new LogEntry(logString ?? string.Empty, stackTrace ?? string.Empty, type));

    /// <summary>
    /// As <see cref="HandleLog(string, string, LogType)"/>; a script error's file entry also holds its
    /// Lua traceback and the host's frames, and on screen its stack is the Lua traceback alone. The
    /// same error again right after is counted on its message line (" ×2") instead of shown again.
    /// </summary>
    public void HandleLog(LogEntry entry)
    {
        var fileText = entry.IsScriptError ? Join(entry.Message, entry.StackTrace, entry.Detail) : entry.Message;
        lock (s_writeLock)
        {
            s_writeTxt.Add(fileText);
        }

        if (entry.Type is not (LogType.Error or LogType.Exception))
        {
            return;
        }

        var message = ConsoleLog.ExpandTabs(entry.Message);
        var stack = ConsoleLog.ExpandTabs(entry.StackTrace);
        var key = message + "\n" + stack;
        lock (s_linesLock)
        {
            if (s_shownErrors.Find(e => e.Key == key) is { } shown)
            {
                shown.Count++;
                s_lines[shown.Line] = shown.Message + ConsoleLog.CountSuffix(shown.Count);
                return;
            }

            // Both lines under one hold, so a line from another thread never comes between them.
            AddLine(message);
            AddLine(stack);
            s_shownErrors.Add(new ShownError(key, message, s_lines.Count - 2));
        }
    }

    private static string Join(string message, string stack, string detail)
    {
        var text = new StringBuilder(message);
        foreach (var part in new[] { stack, detail })
        {
            if (part.Length > 0)
            {
                text.Append('\n').Append(part.TrimEnd('\n'));
            }
        }

        return text.ToString();
    }

    protected override void Start()
    {
        outpath = Util.DataPath.TrimEnd('/') + "/" + FileName;
        if (File.Exists(outpath))
        {
            File.Delete(outpath);
        }

        _handler = HandleLog;
        Engine.Diagnostics.Log.Subscribe(_handler);
        s_isOpen = true;
    }

    protected override void Update() => Flush();

    /// <summary>Appends the pending lines, one open and close each; a failed line and the rest wait for the next frame.</summary>
    internal void Flush()
    {
        string[] snapshot;
        lock (s_writeLock)
        {
            if (s_writeTxt.Count == 0 || outpath is null)
            {
                return;
            }

            snapshot = [.. s_writeTxt];
        }

        // A first run creates the data folder a little later (a game run from its source folder
        // never has one): lines wait for it, within a bound, and the wait is reported once.
        if (Path.GetDirectoryName(outpath) is { } folder && !Directory.Exists(folder))
        {
            if (!_missingFolderReported)
            {
                _missingFolderReported = true;
                Engine.Diagnostics.Log.Warning(FileName + " is not written while the data folder " + folder + " does not exist");
            }

            lock (s_writeLock)
            {
                var excess = s_writeTxt.Count - MaxPendingWithoutFolder;
                if (excess > 0)
                {
                    s_writeTxt.RemoveRange(0, excess);
                }
            }

            return;
        }

        foreach (var line in snapshot)
        {
            try
            {
                using (var writer = new StreamWriter(outpath, append: true, s_utf8WithBom))
                {
                    writer.Write(line);
                    writer.Write('\n');
                }

                _failureReported = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Reported once until a write works again, so a dead file does not feed itself a line per frame.
                if (!_failureReported)
                {
                    _failureReported = true;
                    Engine.Diagnostics.Log.Exception(e);
                }

                return;
            }

            lock (s_writeLock)
            {
                s_writeTxt.Remove(line);
            }
        }
    }

    protected override void OnGUI(Gui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        gui.Color = new EngineColor(1, 0, 0, 1);
        foreach (var line in mLines)
        {
            gui.Label(line);
        }
    }

    protected override void OnDestroy()
    {
        if (_handler is not null)
        {
            Engine.Diagnostics.Log.Unsubscribe(_handler);
            _handler = null;
            s_isOpen = false;
        }
    }

    /// <summary>Empties the shared lists and closes the capture (test isolation).</summary>
    internal static void ResetShared()
    {
        s_isOpen = false;
        lock (s_writeLock)
        {
            s_writeTxt.Clear();
        }

        lock (s_linesLock)
        {
            s_lines.Clear();
            s_shownErrors.Clear();
        }
    }

    private sealed class ShownError(string key, string message, int line)
    {
        public string Key { get; } = key;

        public string Message { get; } = message;

        public int Line { get; set; } = line;

        public int Count { get; set; } = 1;
    }
}
