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

    /// <summary>
    /// Waits (bounded) until a line matches. Socket threads write their line just after queueing
    /// the event the test has already taken, so the line may still be on its way.
    /// </summary>
    public void WaitFor(Func<LogEntry, bool> match) =>
        SpinWait.SpinUntil(() => Entries.Any(match), NetEvents.Timeout);

    public void WaitFor(string message) => WaitFor(e => e.Message == message);

    public void Dispose() => Log.Unsubscribe(Add);

    private void Add(LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }
}
