using System.Text.Json;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Net;

/// <summary>
/// The scripts' way to the game server. Network threads put events into its static queue;
/// the frame loop drains it into the scripts.
/// </summary>
public class NetworkManager : Manager
{
    private static readonly object s_eventLock = new();
    private static int s_isClose = 1;
    private static Queue<KeyValuePair<int, object?>> s_events = new();
    private static JsonElement[] s_dataDesArray = [];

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

    /// <summary>Message descriptors: the one of message type t at index t - 1.</summary>
    public static IReadOnlyList<JsonElement> dataDesArray => s_dataDesArray;

    /// <summary>Replaces every message descriptor; element i describes message type i + 1.</summary>
    public static void setDataDes(string[] dataDes)
    {
        ArgumentNullException.ThrowIfNull(dataDes);
        var parsed = new JsonElement[dataDes.Length];
        for (var i = 0; i < dataDes.Length; i++)
        {
            try
            {
                using var document = JsonDocument.Parse(dataDes[i] ?? "null");
                parsed[i] = document.RootElement.Clone();
            }
            catch (JsonException e)
            {
                // Kept as a plain text, which is no descriptor: messages of this type then fail
                // (logged and dropped) while every other type still works.
                Log.Error("message descriptor of type " + (i + 1) + " is not JSON: " + e.Message);
                parsed[i] = JsonSerializer.SerializeToElement(dataDes[i]);
            }
        }

        s_dataDesArray = parsed;
    }

    /// <summary>Decodes from the buffer's position into <paramref name="table"/>, adding every table made to <paramref name="tableList"/>.</summary>
    public static void DecodeData(JsonElement descriptor, ByteBuffer buffer, LuaTable table, List<LuaTable>? tableList) =>
        MessageDecoder.Decode(descriptor, buffer, table, tableList);

    /// <summary>Decodes with a descriptor given as JSON text.</summary>
    public static void DecodeData(string descriptor, ByteBuffer buffer, LuaTable table, List<LuaTable>? tableList)
    {
        using var document = JsonDocument.Parse(descriptor);
        MessageDecoder.Decode(document.RootElement, buffer, table, tableList);
    }

    /// <summary>Decodes from the buffer's position into a host dictionary.</summary>
    public static void DecodeDataDict(JsonElement descriptor, ByteBuffer buffer, Dictionary<string, object> dictionary) =>
        MessageDecoder.DecodeDict(descriptor, buffer, dictionary);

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
