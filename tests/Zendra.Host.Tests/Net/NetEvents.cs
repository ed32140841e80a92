using Zendra.Host.Net;

namespace Zendra.Host.Tests.Net;

/// <summary>Waits for what socket threads put into the network manager's queue.</summary>
internal static class NetEvents
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Takes the next event, waiting for a socket thread to queue it.</summary>
    public static KeyValuePair<int, object?> Next()
    {
        KeyValuePair<int, object?> next = default;
        Wait.Until(() => NetworkManager.TryTakeEvent(out next), "a network event", Timeout);
        return next;
    }

    /// <summary>Takes events until one with this code comes, returning the ones before it too.</summary>
    public static List<KeyValuePair<int, object?>> Until(int code)
    {
        var taken = new List<KeyValuePair<int, object?>>();
        while (true)
        {
            var next = Next();
            taken.Add(next);
            if (next.Key == code)
            {
                return taken;
            }
        }
    }

    /// <summary>The message bodies among the events, as hex.</summary>
    public static List<string> Bodies(IEnumerable<KeyValuePair<int, object?>> events) =>
        [.. events.Where(e => e.Key == 105).Select(e => Hex.Of(((ByteBuffer)e.Value!).getAllBytes()))];

    /// <summary>Waits for work of the in-process server from a test that stays on its own thread.</summary>
    public static T Await<T>(Task<T> task) => task.WaitAsync(Timeout).GetAwaiter().GetResult();

    public static void Await(Task task) => task.WaitAsync(Timeout).GetAwaiter().GetResult();

    /// <summary>Everything queued right now, without waiting.</summary>
    public static List<KeyValuePair<int, object?>> Drain()
    {
        var taken = new List<KeyValuePair<int, object?>>();
        while (NetworkManager.TryTakeEvent(out var next))
        {
            taken.Add(next);
        }

        return taken;
    }
}
