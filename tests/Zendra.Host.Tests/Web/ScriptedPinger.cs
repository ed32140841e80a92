using System.Net;
using Zendra.Engine.Loop;
using Zendra.Engine.Platform;

namespace Zendra.Host.Tests.Web;

/// <summary>
/// Probes behind the engine's ping contract whose replies follow a script: per address, the n-th
/// probe replies with a given time after a given delay of world time, or never. Only loopback
/// addresses may be probed.
/// </summary>
public sealed class ScriptedPinger(World world) : IPinger
{
    private readonly Dictionary<string, Queue<(double After, int? Ms)>> _replies = new(StringComparer.Ordinal);

    public List<string> Started { get; } = [];

    /// <summary>The next probes of the address reply like this (null: never), each after the delay.</summary>
    public ScriptedPinger Script(string address, double after, params int?[] replies)
    {
        if (!_replies.TryGetValue(address, out var queue))
        {
            _replies[address] = queue = new();
        }

        foreach (var reply in replies)
        {
            queue.Enqueue((after, reply));
        }

        return this;
    }

    public IPingProbe Start(string address)
    {
        if (!IPAddress.TryParse(address, out var ip) || !IPAddress.IsLoopback(ip))
        {
            throw new InvalidOperationException("a test probe left the loopback range: " + address);
        }

        Started.Add(address);
        var (after, ms) = _replies.TryGetValue(address, out var queue) && queue.Count > 0 ? queue.Dequeue() : (0, null);
        return new Probe(world, world.Time.Time + after, ms);
    }

    private sealed class Probe(World world, double at, int? ms) : IPingProbe
    {
        public bool Disposed { get; private set; }

        public bool IsDone => HasReply;

        public bool HasReply => !Disposed && ms is not null && world.Time.Time >= at - 1e-9;

        public int Time => HasReply ? ms!.Value : -1;

        public void Dispose() => Disposed = true;
    }
}
