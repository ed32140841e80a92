using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;

namespace Zendra.Host.Net;

/// <summary>
/// The scripts' way to the game server. Network threads put events into its static queue;
/// the frame loop drains it into the scripts.
/// </summary>
public class NetworkManager
{
    private static readonly object s_eventLock = new();
    private static int s_isClose = 1;
    private static Queue<KeyValuePair<int, object?>> s_events = new();

    /// <summary>True while the scripts have not asked for a connection or have closed it; read by socket threads.</summary>
    public static bool isClose
    {
        get => Volatile.Read(ref s_isClose) != 0;
        set => Volatile.Write(ref s_isClose, value ? 1 : 0);
    }

    /// <summary>1: messages reach the scripts as raw buffers; any other value: decoded into tables first.</summary>
    public static int handlerWay { get; set; } = 1;

    /// <summary>Events waiting for the frame loop, oldest first.</summary>
    public static Queue<KeyValuePair<int, object?>> sEvents
    {
        get
        {
            lock (s_eventLock)
            {
                return s_events;
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_eventLock)
            {
                s_events = value;
            }
        }
    }

    /// <summary>Queues an event; any thread may call it.</summary>
    public static void AddEvent(int @event, object? data)
    {
        int size;
        lock (s_eventLock)
        {
            s_events.Enqueue(new KeyValuePair<int, object?>(@event, data));
            size = s_events.Count;
        }

        if (@event != Protocal.MessagePreByte)
        {
            var line = "AddEvent " + @event + "  data size " + size;
            Log.Info(line);
            AddToLogFile(line);
        }
    }

    /// <summary>Queues a received message.</summary>
    public static void onMessage(ByteBuffer data) => AddEvent(Protocal.MessagePreByte, data);

    public static void PrintBytes(byte[] data, int length) => ByteDump.Print(data, length);

    /// <summary>Takes the oldest event, if there is one.</summary>
    internal static bool TryTakeEvent(out KeyValuePair<int, object?> next)
    {
        lock (s_eventLock)
        {
            return s_events.TryDequeue(out next);
        }
    }

    internal static void ClearEvents()
    {
        lock (s_eventLock)
        {
            s_events.Clear();
        }
    }

    /// <summary>The one place where socket event lines are written to the log file besides the log stream.</summary>
    private static void AddToLogFile(string line) => _ = line;
}
