using Zendra.Engine.Diagnostics;

namespace Zendra.Tests.Shared;

/// <summary>
/// Records the engine's log stream while alive. Tests run in parallel and the stream is one per
/// process, so assert on lines only the test under way writes, or record its own thread only.
/// </summary>
public sealed class LogRecorder : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];
    private readonly int? _thread;

    /// <param name="thisThreadOnly">Keep only lines written on the creating thread (the test's frame loop).</param>
    public LogRecorder(bool thisThreadOnly = false)
    {
        _thread = thisThreadOnly ? Environment.CurrentManagedThreadId : null;
        Log.Subscribe(Add);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    public IReadOnlyList<string> Messages => [.. Entries.Select(e => e.Message)];

    public bool Contains(LogType type, string fragment) =>
        Entries.Any(e => e.Type == type && e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The messages that start with <paramref name="prefix"/>, in order.</summary>
    public IReadOnlyList<string> Lines(string prefix) =>
        [.. Entries.Where(e => e.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Message)];

    /// <summary>Waits (bounded) for a line another thread is about to write.</summary>
    public void WaitFor(Func<LogEntry, bool> match, TimeSpan? timeout = null) =>
        Wait.Until(() => Entries.Any(match), "a log line", timeout);

    public void WaitFor(string message, TimeSpan? timeout = null) =>
        Wait.Until(() => Entries.Any(e => e.Message == message), "the log line \"" + message + "\"", timeout);

    public void Dispose() => Log.Unsubscribe(Add);

    private void Add(LogEntry entry)
    {
        if (_thread is { } thread && Environment.CurrentManagedThreadId != thread)
        {
            return;
        }

        lock (_gate)
        {
            _entries.Add(entry);
        }
    }
}
