using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;
using Zendra.Host.Diag;
using Zendra.Lua;

namespace Zendra.Host.Net;

/// <summary>
/// The scripts' way to the game server. Network threads put events into its static queue;
/// once per frame the queue is drained into "OnSocket" of the script module "Network", with
/// each message either as its raw buffer (<see cref="handlerWay"/> 1) or decoded into a table.
/// </summary>
public class NetworkManager : Manager
{
    /// <summary>The script module whose functions the manager calls.</summary>
    public const string ScriptModule = "Network";

    /// <summary>Ends every raw text message, so the server can find where it stops.</summary>
    public const string TextSuffix = "_gcgks_";

    private static readonly object s_eventLock = new();

    // Guards s_pending and its range, taken inside s_eventLock where both are needed: the dispatch marks
    // each event handed on under this lock alone, so it never waits for a socket thread filling the queue.
    private static readonly object s_pendingLock = new();
    private static int s_isClose = 1;
    private static Queue<KeyValuePair<int, object?>> s_events = new();
    private static JsonElement[] s_dataDesArray = [];
    private static DescriptorPlan[] s_plans = [];
    private static TaskCompletionSource? s_room;

    // Bumped whenever the queue is emptied or replaced: events a dispatch has taken out are then void too.
    private static int s_generation;

    // Once code outside the manager holds the queue object, its messages are copied out of the
    // receive blocks (they may be kept anywhere), so no pooled block is read after its reuse.
    private static bool s_queueExposed;

    // Events the dispatch has taken out of the queue and not handed on yet (s_pending[from..to]):
    // they still wait, so sEvents and EventCount show them in front of the queue.
    private static KeyValuePair<int, object?>[]? s_pending;
    private static int s_pendingFrom;
    private static int s_pendingTo;

    /// <summary>Events are taken from the queue this many at a time, under one hold of its lock.</summary>
    private const int TakeBatch = 256;

    private readonly KeyValuePair<int, object?>[] _taken = new KeyValuePair<int, object?>[TakeBatch];

    private readonly FrameTables _tableList = new();
    private SocketClient? _socket;

    /// <summary>True while the scripts have not asked for a connection or have closed it; read by socket threads.</summary>
    public static bool isClose
    {
        get => Volatile.Read(ref s_isClose) != 0;
        set => Volatile.Write(ref s_isClose, value ? 1 : 0);
    }

    /// <summary>1: messages reach the scripts as raw buffers; any other value: decoded into tables first.</summary>
    public static int handlerWay { get; set; } = 1;

    /// <summary>A copy of the waiting events, oldest first, taken under the queue lock (what scripts read).</summary>
    /// <remarks>The messages in it may be kept by the reader, so they are copied out of their receive blocks.</remarks>
    public static KeyValuePair<int, object?>[] EventSnapshot()
    {
        lock (s_eventLock)
        {
            DetachQueued();
            lock (s_pendingLock)
            {
                return [.. Pending(), .. s_events];
            }
        }
    }

    /// <summary>Events waiting for the frame loop, oldest first.</summary>
    public static Queue<KeyValuePair<int, object?>> sEvents
    {
        get
        {
            lock (s_eventLock)
            {
                ExposeQueue();
                return s_events;
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_eventLock)
            {
                s_events = value;
                s_generation++;
                ClearPending();
                ExposeQueue();
            }
        }
    }

    /// <summary>
    /// Replaces the waiting events with these (what scripts do by assigning <c>sEvents</c>): the queue
    /// made here stays the manager's own, and the buffers given, which the caller may keep, own their bytes.
    /// </summary>
    public static void ReplaceEvents(IEnumerable<KeyValuePair<int, object?>> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var queue = new Queue<KeyValuePair<int, object?>>(events);
        foreach (var e in queue)
        {
            (e.Value as ByteBuffer)?.Detach();
        }

        lock (s_eventLock)
        {
            s_events = queue;
            s_generation++;
            ClearPending();
            s_queueExposed = false;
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

        s_plans = [.. parsed.Select(d => DescriptorPlan.Compile(d, keepKeys: true))];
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

    /// <summary>The table {dataType, data} for a message of type <paramref name="type"/> (1-based), decoded with its descriptor.</summary>
    internal static LuaTable DecodeMessage(LuaState lua, int type, ByteBuffer buffer, FrameTables tableList) =>
        LuaTableDecoder.DecodeMessage(lua, type, s_plans[type - 1], buffer, tableList);

    /// <summary>Decodes from the buffer's position into a host dictionary.</summary>
    public static void DecodeDataDict(JsonElement descriptor, ByteBuffer buffer, Dictionary<string, object> dictionary) =>
        MessageDecoder.DecodeDict(descriptor, buffer, dictionary);

    /// <summary>The connection to the game server, made on first use.</summary>
    public SocketClient SocketClient => _socket ??= new SocketClient();

    /// <summary>The script VM, taken from the script manager by the first decoding dispatch.</summary>
    public LuaState? lua { get; private set; }

    /// <summary>Tables made while decoding since this frame's dispatch began; the host holds them until the next one.</summary>
    public FrameTables tableList => _tableList;

    /// <summary>Connects to <see cref="AppConst.SocketAddress"/>:<see cref="AppConst.SocketPort"/>; events of an earlier connection are discarded.</summary>
    public void SendConnect()
    {
        isClose = false;

        // The old connection goes first, so nothing of it can be queued after the queue is emptied.
        SocketClient.Close();
        ClearEvents();
        SocketClient.SendConnect();
    }

    /// <summary>Connects again, keeping the queue and <see cref="isClose"/> as they are.</summary>
    public void Reconnect()
    {
        SocketClient.SendConnect();
        Log.Info("Reconnect--------");
    }

    /// <summary>Frames and sends what the buffer holds, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);

    /// <summary>Sends the text unframed, ended by <see cref="TextSuffix"/>.</summary>
    public void SendMessageStr(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        SocketClient.WriteMessageNew(Encoding.UTF8.GetBytes(message + TextSuffix));
    }

    /// <summary>Closes the connection; no event follows.</summary>
    public void Close()
    {
        isClose = true;
        SocketClient.OnRemove();
    }

    /// <summary>Calls the function <paramref name="func"/> of the script module "Network".</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod(ScriptModule, func, args);

    /// <summary>The scripts' network start, called by the game manager once the scripts are loaded.</summary>
    public void OnInit() => CallMethod("Start");

    /// <summary>The scripts' network end, called by the game manager when it goes away.</summary>
    public void Unload() => CallMethod("Unload");

    /// <summary>Puts the shared state back to its start: no connection asked for, raw mode, empty queue, no descriptors.</summary>
    public static void ResetShared()
    {
        isClose = true;
        handlerWay = 1;
        ClearEvents();
        lock (s_eventLock)
        {
            s_events = new Queue<KeyValuePair<int, object?>>();
            s_queueExposed = false;
        }

        s_plans = [];
        s_dataDesArray = [];
    }

    protected override void Awake() => SocketClient.OnRegister();

    protected override void Update()
    {
        DispatchEvents();

        // Received buffers have no finalizer in the VM: once Lua has let go of them, their slots go.
        if (LuaManager?.lua is { IsDisposed: false } vm)
        {
            vm.SweepHostObjects();
        }
    }

    protected override void OnDestroy()
    {
        SocketClient.OnRemove();
        ReleaseTables();
        Log.Info("~NetworkManager was destroy");
    }

    /// <summary>Queues an event; any thread may call it.</summary>
    public static void AddEvent(int @event, object? data)
    {
        // A message queued again (by the scripts, say) may be kept by its sender: it owns its bytes from now on.
        (data as ByteBuffer)?.Detach();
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

    /// <summary>Queues the messages of one read as events 105, in order, under one hold of the lock.</summary>
    internal static void AddMessages(List<ByteBuffer> messages)
    {
        lock (s_eventLock)
        {
            foreach (var message in messages)
            {
                if (s_queueExposed)
                {
                    message.Detach();
                }

                s_events.Enqueue(new KeyValuePair<int, object?>(Protocal.MessagePreByte, message));
            }
        }
    }

    /// <summary>
    /// Takes the oldest events, up to <paramref name="max"/>, into <paramref name="into"/> under one
    /// hold of the lock; they count as waiting until <see cref="HandedOn"/> says otherwise.
    /// </summary>
    private static int TakeEvents(KeyValuePair<int, object?>[] into, int max, out int generation)
    {
        lock (s_eventLock)
        {
            var taken = TakeLocked(into.AsSpan(0, Math.Min(max, into.Length)));
            lock (s_pendingLock)
            {
                s_pending = into;
                s_pendingFrom = 0;
                s_pendingTo = taken;
            }

            generation = s_generation;
            return taken;
        }
    }

    /// <summary>The events taken by the dispatch up to <paramref name="done"/> are handed on; null once none waits.</summary>
    private static void HandedOn(int done, bool all)
    {
        // Under the lock, so that a reader on another thread never copies out the buffer being handed on.
        lock (s_pendingLock)
        {
            if (all)
            {
                s_pending = null;
            }
            else
            {
                s_pendingFrom = done;
            }
        }
    }

    /// <summary>The dispatch holds no events any more; the caller holds the queue's lock.</summary>
    private static void ClearPending()
    {
        lock (s_pendingLock)
        {
            s_pending = null;
        }
    }

    /// <summary>The events the dispatch holds that still wait; the caller holds both locks.</summary>
    private static ReadOnlySpan<KeyValuePair<int, object?>> Pending()
    {
        if (s_pending is not { } pending)
        {
            return [];
        }

        return pending.AsSpan(s_pendingFrom, s_pendingTo - s_pendingFrom);
    }

    /// <summary>Dequeues into <paramref name="into"/> and lets paused readers go on once there is room; the caller holds the lock.</summary>
    private static int TakeLocked(Span<KeyValuePair<int, object?>> into)
    {
        var taken = 0;
        while (taken < into.Length && s_events.TryDequeue(out into[taken]))
        {
            taken++;
        }

        if (s_room is not null && s_events.Count <= AppConst.SocketQueueLimit / 2)
        {
            ReleaseReaders();
        }

        return taken;
    }

    /// <summary>Takes the oldest event, if there is one.</summary>
    internal static bool TryTakeEvent(out KeyValuePair<int, object?> next)
    {
        next = default;
        lock (s_eventLock)
        {
            return TakeLocked(new Span<KeyValuePair<int, object?>>(ref next)) == 1;
        }
    }

    /// <summary>
    /// Puts events taken but not dispatched back in front of the queue, in their order; when the
    /// queue was emptied or replaced since they were taken they are dropped with it.
    /// </summary>
    internal static void PutBack(ReadOnlySpan<KeyValuePair<int, object?>> events, int generation)
    {
        lock (s_eventLock)
        {
            ClearPending();
            if (generation != s_generation)
            {
                RetireAll(events);
                return;
            }

            var behind = s_events.ToArray();
            s_events.Clear();
            foreach (var e in events)
            {
                if (s_queueExposed)
                {
                    (e.Value as ByteBuffer)?.Detach();
                }

                s_events.Enqueue(e);
            }

            foreach (var e in behind)
            {
                s_events.Enqueue(e);
            }
        }
    }

    /// <summary>Whether the queue was emptied or replaced since <paramref name="generation"/> was read.</summary>
    private static bool QueueChangedSince(int generation) => Volatile.Read(ref s_generation) != generation;

    /// <summary>Copies every queued message out of its receive block, from now on too; the caller holds the lock.</summary>
    private static void ExposeQueue()
    {
        if (s_queueExposed)
        {
            return;
        }

        s_queueExposed = true;
        DetachQueued();
    }

    /// <summary>Copies the queued messages out of their receive blocks; the caller holds the lock.</summary>
    private static void DetachQueued()
    {
        lock (s_pendingLock)
        {
            foreach (var e in Pending())
            {
                (e.Value as ByteBuffer)?.Detach();
            }
        }

        foreach (var e in s_events)
        {
            (e.Value as ByteBuffer)?.Detach();
        }
    }

    /// <summary>Lets go of the receive blocks of messages nobody will read.</summary>
    private static void RetireAll(ReadOnlySpan<KeyValuePair<int, object?>> events)
    {
        foreach (var e in events)
        {
            Retire(e);
        }
    }

    /// <summary>Lets go of one event's receive block when it is a message nobody will read.</summary>
    private static void Retire(in KeyValuePair<int, object?> e)
    {
        if (e.Key == Protocal.MessagePreByte)
        {
            (e.Value as ByteBuffer)?.Retire();
        }
    }

    /// <summary>
    /// Done at once while the queue holds fewer than <see cref="AppConst.SocketQueueLimit"/> events;
    /// otherwise once the frame loop has taken it down to half of that.
    /// </summary>
    internal static Task WhenRoom()
    {
        lock (s_eventLock)
        {
            if (s_events.Count < AppConst.SocketQueueLimit)
            {
                return Task.CompletedTask;
            }

            s_room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return s_room.Task;
        }
    }

    /// <summary>Lets a reader paused by a full queue go on; the caller holds the queue's lock.</summary>
    private static void ReleaseReaders()
    {
        s_room?.TrySetResult();
        s_room = null;
    }

    /// <summary>How many events wait in the queue.</summary>
    internal static int EventCount
    {
        get
        {
            lock (s_eventLock)
            {
                lock (s_pendingLock)
                {
                    return Pending().Length + s_events.Count;
                }
            }
        }
    }

    internal static void ClearEvents()
    {
        lock (s_eventLock)
        {
            if (!s_queueExposed)
            {
                foreach (var e in s_events)
                {
                    Retire(e);
                }
            }

            s_events.Clear();
            s_generation++;
            ClearPending();
            ReleaseReaders();
        }
    }

    /// <summary>The one place where socket event lines are written to the log file besides the log stream.</summary>
    private static void AddToLogFile(string line) => LogFileManager.addLog(line);

    /// <summary>
    /// Hands the queued events to the scripts, oldest first, within this frame's budget
    /// (<see cref="AppConst.SocketDispatchCount"/> events, <see cref="AppConst.SocketDispatchMilliseconds"/>);
    /// what is left waits for the next frame, so a flood cannot stop the frame loop.
    /// </summary>
    private void DispatchEvents()
    {
        var budget = new DispatchBudget(AppConst.SocketDispatchCount, AppConst.SocketDispatchMilliseconds);
        var raw = handlerWay == 1;
        if (!raw)
        {
            if (lua is null || lua.IsDisposed)
            {
                // A VM that was closed and made again is picked up, rather than decoding into the dead one.
                lua = LuaManager?.lua;
            }

            ReleaseTables();
        }

        var onSocket = OnSocketFunction();
        var taken = _taken.AsSpan();
        while (budget.Left > 0)
        {
            var count = TakeEvents(_taken, budget.Left, out var generation);
            if (count == 0)
            {
                HandedOn(0, all: true);
                return;
            }

            var done = 0;
            try
            {
                while (done < count)
                {
                    if (!budget.Next())
                    {
                        return;
                    }

                    var next = taken[done];
                    done++;
                    HandedOn(done, all: false);
                    if (next.Key != Protocal.MessagePreByte)
                    {
                        CallOnSocket(onSocket, next.Key);
                        Log.Info("Socket event " + next.Key);
                    }
                    else if (raw)
                    {
                        DispatchRaw(onSocket, (ByteBuffer)next.Value!);
                    }
                    else
                    {
                        DispatchDecoded(onSocket, (ByteBuffer)next.Value!);
                    }

                    if (QueueChangedSince(generation))
                    {
                        // The scripts emptied or replaced the queue: what this dispatch took out goes with it.
                        RetireAll(taken[done..count]);
                        done = count;
                    }
                }
            }
            finally
            {
                // Taken but not handed on (the time ran out, or a script call failed): first in line next frame.
                if (done < count)
                {
                    PutBack(taken[done..count], generation);
                }
                else
                {
                    HandedOn(done, all: true);
                }

                taken[..count].Clear();
            }
        }
    }

    /// <summary>A message as its buffer; the buffer then owns its bytes, since the scripts may keep it.</summary>
    private void DispatchRaw(LuaFunction? onSocket, ByteBuffer buffer)
    {
        try
        {
            CallOnSocket(onSocket, buffer);
        }
        finally
        {
            buffer.Detach();
        }
    }

    /// <summary>A message decoded into a table; its buffer never reaches the scripts and is let go afterwards.</summary>
    private void DispatchDecoded(LuaFunction? onSocket, ByteBuffer buffer)
    {
        try
        {
            int type = buffer.ReadByte();
            if (type > s_plans.Length)
            {
                Log.Error("on Net Messaage data error  type is " + type);
                return;
            }

            try
            {
                var vm = lua ?? throw new InvalidOperationException("no script VM to decode messages into");
                using var message = DecodeMessage(vm, type, buffer, _tableList);
                if (onSocket is { IsDisposed: false })
                {
                    onSocket.Invoke<int, LuaTable, object?>(Protocal.Message, message);
                }
                else
                {
                    CallMethod("OnSocket", Protocal.Message, message);
                }
            }
            catch (Exception e)
            {
                // One bad message is dropped; the ones behind it still arrive.
                Log.Error(e.Message + "\n" + e.StackTrace);
                var bytes = buffer.getAllBytes();
                PrintBytes(bytes, bytes.Length);
            }
        }
        finally
        {
            buffer.Retire();
        }
    }

    private void ReleaseTables() => _tableList.Clear();

    /// <summary>
    /// "OnSocket" of "Network", looked up once per dispatch (the VM keeps it by name anyway); null
    /// when there is no VM or no such function, and each call then goes the by-name way, which says so.
    /// </summary>
    private LuaFunction? OnSocketFunction() =>
        LuaManager?.lua is { IsDisposed: false } vm ? vm.GetFunction(ScriptModule + ".OnSocket") : null;

    /// <summary>A message as its buffer, through the typed call (no argument or result arrays, results dropped).</summary>
    /// <remarks>Not inlined: native calls the JIT places inside the callers' try blocks lose their fast form.</remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallOnSocket(LuaFunction? function, ByteBuffer buffer)
    {
        if (function is { IsDisposed: false })
        {
            function.Run(Protocal.Message, buffer);
        }
        else
        {
            CallMethod("OnSocket", Protocal.Message, buffer);
        }
    }

    /// <summary>A connection event alone.</summary>
    private void CallOnSocket(LuaFunction? function, int code)
    {
        if (function is { IsDisposed: false })
        {
            function.Run(code);
        }
        else
        {
            CallMethod("OnSocket", code);
        }
    }
}
