using System.Diagnostics;

namespace Zendra.Engine.Diagnostics;

/// <summary>
/// The engine's log stream. Process-wide like the console: any thread may write, and
/// subscribers see every line with its level and stack. Lines go to the console until
/// <see cref="ConsoleSink"/> is turned off.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static Action<LogEntry>[] s_subscribers = [];

    /// <summary>
    /// The key under which an exception's <see cref="Exception.Data"/> holds a script traceback: such an
    /// exception is a script error, logged with that traceback as its stack (the binding layer sets it).
    /// </summary>
    public const string ScriptStackKey = "Zendra.ScriptStack";

    /// <summary>Whether lines are also written to standard error.</summary>
    public static bool ConsoleSink { get; set; } = true;

    /// <summary>How lines look on the console (quiet or verbose, repeats counted).</summary>
    public static ConsoleLog Console { get; } = new();

    /// <summary>Whether each line captures the managed stack of its writer (costly on hot paths).</summary>
    public static bool CaptureStacks { get; set; } = true;

    public static void Subscribe(Action<LogEntry> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (s_gate)
        {
            s_subscribers = [.. s_subscribers, handler];
        }
    }

    public static void Unsubscribe(Action<LogEntry> handler)
    {
        lock (s_gate)
        {
            var list = s_subscribers.ToList();
            list.Remove(handler);
            s_subscribers = [.. list];
        }
    }

    public static void Info(object? message) => Write(LogType.Log, Text(message), null);

    public static void Warning(object? message) => Write(LogType.Warning, Text(message), null);

    public static void Error(object? message) => Write(LogType.Error, Text(message), null);

    public static void Assert(object? message) => Write(LogType.Assert, Text(message), null);

    /// <summary>A step of the run, shown on the quiet console too.</summary>
    public static void Phase(string message) => Write(new LogEntry(message, string.Empty, LogType.Log) { Channel = LogChannel.Phase });

    /// <summary>A line a script logs itself, shown on the quiet console too.</summary>
    public static void Script(LogType type, string message) =>
        Write(new LogEntry(message, CaptureStacks ? new StackTrace(1, false).ToString() : string.Empty, type) { Channel = LogChannel.Script });

    /// <summary>A detail (of any level) for the log file and the verbose console only.</summary>
    public static void Detail(LogType type, string message) => Write(new LogEntry(message, string.Empty, type) { Channel = LogChannel.Detail });

    /// <summary>A script error: its message, its script traceback (screen, console, file) and host frames (file only).</summary>
    public static void ScriptError(string message, string traceback, string hostFrames = "") =>
        Write(new LogEntry(message, traceback, LogType.Error) { Detail = hostFrames, IsScriptError = true });

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (ScriptStackOf(exception) is { } traceback)
        {
            Write(new LogEntry(exception.Message, traceback, LogType.Exception) { Detail = exception.ToString(), IsScriptError = true });
            return;
        }

        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>An error line made of a text and the exception that caused it (a script error keeps its traceback).</summary>
    public static void Error(string message, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (ScriptStackOf(exception) is { } traceback)
        {
            ScriptError(message, traceback, exception.ToString());
            return;
        }

        Write(LogType.Error, message, null);
    }

    /// <summary>The script traceback an exception (or one it wraps) carries; null for a host failure.</summary>
    public static string? ScriptStackOf(Exception exception)
    {
        for (var e = exception; e is not null; e = e.InnerException)
        {
            if (e.Data[ScriptStackKey] is string traceback)
            {
                return traceback;
            }
        }

        return null;
    }

    /// <summary>Writes a line whose stack is already known (a script error carries the script's traceback).</summary>
    public static void Write(LogType type, string message, string? stackTrace)
    {
        var stack = stackTrace ?? (CaptureStacks ? new StackTrace(2, false).ToString() : string.Empty);
        Write(new LogEntry(message, stack, type));
    }

    public static void Write(in LogEntry entry)
    {
        if (ConsoleSink)
        {
            Console.Write(entry);
        }

        foreach (var subscriber in Volatile.Read(ref s_subscribers))
        {
            try
            {
                subscriber(entry);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failing subscriber must not take the writer down with it.
                if (ConsoleSink)
                {
                    System.Console.Error.WriteLine("log subscriber failed: " + e.Message);
                }
            }
        }
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";
}
