using System.Diagnostics;
using System.Globalization;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;

namespace Zendra.Host.Update;

/// <summary>
/// Runs one background thread that takes work items from a queue and starts file downloads so
/// that the frame loop never waits for the network. While the queue holds items they are started
/// one after the other without a pause, with at most <see cref="AppConst.UpdateTransfers"/>
/// transfers in flight; only an empty queue is polled every <see cref="PollInterval"/> (an item
/// added wakes it early). Progress, completion and failure go to every listener, then through the
/// facade as notifications — on the worker's or the transfers' threads, so listeners only store values.
/// </summary>
public class ThreadManager : Manager
{
    private static readonly object s_lockObj = new();
    private static readonly Queue<ThreadEvent> s_events = new();

    // Wakes a worker early: an item was added or a transfer slot came free (workers share the one queue).
    private static readonly SemaphoreSlim s_wake = new(0);

    private readonly List<Action<NotiData>> _func = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _onFrame = new();
    private readonly Stopwatch _sw = new();
    private readonly object _swGate = new();
    private int _inFlight;
    private Thread? _thread;
    private HttpClient? _http;
    private Action<NotiData>? _syncEvent;
    private volatile string _currDownFile = "";
    private volatile bool _threadRun = true;

    /// <summary>The lock that guards the queue and every manager's listener list.</summary>
    public static object m_lockObj => s_lockObj;

    /// <summary>The shared first-in first-out queue of work items.</summary>
    public static Queue<ThreadEvent> events => s_events;

    /// <summary>Pause of the worker loop while the queue is empty.</summary>
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>A transfer that receives nothing for this long fails (the update flow watches for shorter silences itself).</summary>
    public TimeSpan TransferIdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Destination of the transfer started last.</summary>
    public string currDownFile => _currDownFile;

    /// <summary>The worker loop runs while this is true.</summary>
    public bool threadRun => _threadRun;

    public Thread? thread => _thread;

    /// <summary>Download transfers started and not yet completed.</summary>
    public int TransfersInFlight => Volatile.Read(ref _inFlight);

    /// <summary>Appends a work item to the queue; returns at once.</summary>
    public void AddEvent(ThreadEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (s_lockObj)
        {
            s_events.Enqueue(ev);
        }

        s_wake.Release();
    }

    /// <summary>Appends a listener (one added twice is called twice).</summary>
    public void addListener(Action<NotiData> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (s_lockObj)
        {
            _func.Add(listener);
        }
    }

    /// <summary>Removes the first listener equal to this one (same target and method).</summary>
    public void removeListener(Action<NotiData> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (s_lockObj)
        {
            _func.Remove(listener);
        }
    }

    /// <summary>Runs the work on the frame loop at the next update (script listeners must not run on the worker thread).</summary>
    public void RunOnFrame(Action work) => _onFrame.Enqueue(work);

    protected override void Update()
    {
        while (_onFrame.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    protected override void Awake()
    {
        // The platform's defaults validate server certificates; nothing here relaxes them.
        _http = new HttpClient(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _syncEvent = OnSyncEvent;
        _thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager" };

    }

    protected override void Start()
    {
        if (_thread is not null && (_thread.ThreadState & System.Threading.ThreadState.Unstarted) != 0)
        {
            _thread.Start();
        }
    }

    protected override void OnDestroy()
    {
        // Transfers already running go on; only the loop ends.
        _threadRun = false;
        s_wake.Release();
    }

    private void OnUpdate()
    {
        while (_threadRun)
        {
            var started = false;
            lock (s_lockObj)
            {
                // A download waits while the transfer slots are taken; anything else goes at once.
                if (s_events.TryPeek(out var next) && (next.Key != NotiConst.UPDATE_DOWNLOAD || TransfersInFlight < Math.Max(1, AppConst.UpdateTransfers)))
                {
                    s_events.Dequeue();
                    started = true;
                    try
                    {
                        Handle(next);
                    }
                    catch (Exception ex)
                    {
                        Log.Exception(ex);
                    }
                }
            }

            if (!started)
            {
                // Woken early by a new item or a finished transfer; the timeout only bounds an idle poll.
                s_wake.Wait(PollInterval > TimeSpan.Zero ? PollInterval : TimeSpan.FromMilliseconds(1));
            }
        }
    }

    private void Handle(ThreadEvent e)
    {
        switch (e.Key)
        {
            case NotiConst.UPDATE_EXTRACT:
                OnExtractFile(e.evParams);
                break;
            case NotiConst.UPDATE_DOWNLOAD:
                OnDownloadFile(e.evParams, e.Owner);
                break;
        }
    }

    private void OnExtractFile(List<object?> evParams)
    {
        Log.Detail(LogType.Warning, "Thread evParams: >>" + evParams.Count);
        _syncEvent?.Invoke(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    private void OnDownloadFile(List<object?> evParams, IDownloadOwner? owner)
    {
        if (owner is { Cancellation.IsCancellationRequested: true })
        {
            // Its batch was given up: nothing of it may start or be counted.
            return;
        }

        if (evParams.Count < 2 || evParams[0]?.ToString() is not { Length: > 0 } url || evParams[1]?.ToString() is not { Length: > 0 } destination)
        {
            Log.Warning("download item without URL and destination: not started");
            return;
        }

        _currDownFile = destination;
        lock (_swGate)
        {
            if (!_sw.IsRunning)
            {
                _sw.Start();
            }
        }

        var folder = Path.GetDirectoryName(destination);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var transfer = new DownloadTransfer(_http!, url, destination, DownloadCheck.FromParams(evParams), TransferIdleTimeout)
        {
            Progress = OnProgress,
            Completed = OnCompleted,
            Owner = owner,
        };
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(transfer.RunAsync);
        Log.Write(LogType.Log, "下载" + url, string.Empty);
    }

    private void OnProgress(DownloadTransfer transfer, long received, long? expected)
    {
        var previous = transfer.LastReported;
        transfer.LastReported = received;
        double seconds;
        lock (_swGate)
        {
            seconds = _sw.Elapsed.TotalSeconds;
        }

        // The first block can arrive before the clock has moved at all.
        var speed = (received / 1024d / Math.Max(seconds, 0.001)).ToString("0.00", CultureInfo.InvariantCulture);
        _syncEvent?.Invoke(new NotiData(NotiConst.UPDATE_PROGRESS, new object[] { string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed), received - previous, transfer.Destination }) { Owner = transfer.Owner });
        if (expected is { } total && received == total)
        {
            lock (_swGate)
            {
                _sw.Reset();
            }
        }
    }

    private void OnCompleted(DownloadTransfer transfer, string? error)
    {
        // The slot is free before anyone hears of it, so a retry queued by a listener can start.
        Interlocked.Decrement(ref _inFlight);
        s_wake.Release();
        if (error is null)
        {
            Log.Write(LogType.Log, "下载完成" + transfer.Destination + "  ", string.Empty);
            _syncEvent?.Invoke(new NotiData(NotiConst.UPDATE_DOWNLOAD, transfer.Destination) { Owner = transfer.Owner });
        }
        else
        {
            Log.Warning("下载失败" + transfer.Destination + "  " + error);
            _syncEvent?.Invoke(new NotiData(NotiConst.UPDATE_DOWNLOAD_ERROR, transfer.Destination) { Owner = transfer.Owner });
        }
    }

    /// <summary>Hands a notification to every listener, then sends it through the facade; on the caller's thread.</summary>
    private void OnSyncEvent(NotiData data)
    {
        Action<NotiData>[] listeners;
        lock (s_lockObj)
        {
            listeners = [.. _func];
        }

        foreach (var listener in listeners)
        {
            try
            {
                listener(data);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        facade.SendMessageCommand(data.evName, data.evParam);
    }

    /// <summary>Empties the shared queue (test isolation).</summary>
    internal static void ResetShared()
    {
        lock (s_lockObj)
        {
            s_events.Clear();
        }
    }
}
