using Zendra.Engine.Diagnostics;

namespace Zendra.Host.Tests.Net;

/// <summary>Collects the lines written to the log stream while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    public LogCapture() => Log.Subscribe(Add);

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

    public IReadOnlyList<string> Lines(string startingWith) =>
        [.. Entries.Where(e => e.Message.StartsWith(startingWith, StringComparison.Ordinal)).Select(e => e.Message)];

    public void Dispose() => Log.Unsubscribe(Add);

    private void Add(LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }
}
