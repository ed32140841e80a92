/*
 * Collects log entries from construction until Dispose, so it must be created before the action
 * whose messages are checked.
 */
using Zendra.Engine.Diagnostics;

namespace Zendra.Host.Tests.Core;

/// <summary>Records the engine log stream while alive.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public LogRecorder()
    {
        Log.Subscribe(Add);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // Shares its lock with Add and returns a copy, so callers can enumerate while new
            // entries arrive.
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    public IReadOnlyList<string> Messages => [.. Entries.Select(e => e.Message)];

    public void Dispose() => Log.Unsubscribe(Add);

    private void Add(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}
