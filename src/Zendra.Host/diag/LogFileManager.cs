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
            if (s_lines.Count >= MaxLines)
            {
                s_lines.RemoveAt(0);
            }

            s_lines.Add(text.ToString());
        }
    }

    /// <summary>Every message goes to the file; errors and exceptions also put message and stack on screen.</summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        lock (s_writeLock)
        {
            s_writeTxt.Add(logString ?? string.Empty);
        }

        if (type is LogType.Error or LogType.Exception)
        {
            Log(logString ?? string.Empty);
            Log(stackTrace ?? string.Empty);
        }
    }

    protected override void Start()
    {
        outpath = Util.DataPath.TrimEnd('/') + "/" + FileName;
        if (File.Exists(outpath))
        {
            File.Delete(outpath);
        }

        _handler = entry => HandleLog(entry.Message, entry.StackTrace, entry.Type);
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
        }
    }
}
