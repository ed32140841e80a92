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

    /// <summary>Whether lines are also written to standard error.</summary>
    public static bool ConsoleSink { get; set; } = true;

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

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Writes a line whose stack is already known (a script error carries the script's traceback).</summary>
    public static void Write(LogType type, string message, string? stackTrace)
    {
        var stack = stackTrace ?? (CaptureStacks ? new StackTrace(2, false).ToString() : string.Empty);
        var entry = new LogEntry(message, stack, type);
        if (ConsoleSink)
        {
            Console.Error.WriteLine(type == LogType.Log ? message : $"[{type}] {message}");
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
                    Console.Error.WriteLine("log subscriber failed: " + e.Message);
                }
            }
        }
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";
}
