using System.Collections.Concurrent;
using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.Tests.Platform;

/// <summary>Collects log lines written while it lives. Tests run in parallel, so assert on lines that only the test under way can write.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public LogRecorder() => Log.Subscribe(OnEntry);

    public IReadOnlyList<LogEntry> Entries => [.. _entries];

    public bool Contains(LogType type, string fragment) =>
        _entries.Any(e => e.Type == type && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.Unsubscribe(OnEntry);

    private void OnEntry(LogEntry entry) => _entries.Enqueue(entry);
}
