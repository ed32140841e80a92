using System.Globalization;
using Zendra.Engine.Diagnostics;
using Zendra.Host.Core;

namespace Zendra.Host.Update;

/// <summary>
/// Downloads a batch of files through the worker thread and turns its per-file notifications
/// into one running status. Only the batch's own transfers count: each item carries the batch,
/// and <see cref="Cancel"/> stops them all. A file that fails is queued again after a growing
/// pause, <see cref="AppConst.UpdateFileRetries"/> times; only then does it count as finished,
/// and as failed (<see cref="failed"/>). Notifications arrive on several threads at once;
/// counting and reporting are serialised. Not reused: one per download attempt.
/// </summary>
public class TesmoDownLoadFiles : IDownloadOwner
{
    /// <summary>The pause before the first retry of a file; it doubles with each further one.</summary>
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromMilliseconds(250);

    private readonly object _gate = new();
    private readonly Action<NotiData> _listener;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Dictionary<string, Item> _items = new(StringComparer.Ordinal);
    private ThreadManager? _threadManager;
    private int _max;
    private int _process;
    private int _failed;
    private long _mostFileSize;
    private long _currentFileSize;
    private List<string> _files = [];

    public TesmoDownLoadFiles()
    {
        _listener = OnThreadCompleted;
    }

    /// <summary>The status callback; adding and removing are safe against concurrent callers.</summary>
    public event DownLoadStatus? downloadStatus;

    /// <summary>Number of files in the batch.</summary>
    public int max => Volatile.Read(ref _max);

    /// <summary>Number of files finished, successfully or, once their retries are spent, not.</summary>
    public int process => Volatile.Read(ref _process);

    /// <summary>Number of files that failed for good.</summary>
    public int failed => Volatile.Read(ref _failed);

    /// <summary>Total expected bytes of the batch.</summary>
    public long mostFileSize => Interlocked.Read(ref _mostFileSize);

    /// <summary>Bytes received so far, over all files (a failed attempt's bytes are taken back).</summary>
    public long currentFileSize => Interlocked.Read(ref _currentFileSize);

    /// <summary>The destination paths of the batch.</summary>
    public IReadOnlyList<string> files => _files;

    /// <summary>
    /// Runs an action after a pause; by default on a timer thread (real time). The update flow
    /// counts the pause in frame-loop time instead, the clock its stall watchdog also uses.
    /// </summary>
    public Action<TimeSpan, Action> ScheduleRetry { get; set; } = (delay, run) =>
        _ = Task.Delay(delay).ContinueWith(_ => run(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    /// <summary>Cancelled by <see cref="Cancel"/>.</summary>
    public CancellationToken Cancellation => _cancel.Token;

    /// <summary>
    /// Queues one download per URL: urls[i] goes to files[i] and is expected to be fileInfo[i]
    /// bytes (decimal text). With <paramref name="md5s"/> each file must also match its MD5 before
    /// it replaces the previous copy. A size that does not parse raises before anything is queued.
    /// </summary>
    public void BeginDownload(IList<string> urls, IList<string> files, IList<string> fileInfo, IList<string>? md5s = null)
    {
        ArgumentNullException.ThrowIfNull(urls);
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(fileInfo);
        lock (_gate)
        {
            _process = 0;
            _failed = 0;
            _mostFileSize = 0;
            _currentFileSize = 0;
            _max = urls.Count;
            _files = [.. files];
            _items.Clear();
        }

        var sizes = new long[fileInfo.Count];
        for (var i = 0; i < fileInfo.Count; i++)
        {
            sizes[i] = long.Parse(fileInfo[i], CultureInfo.InvariantCulture);
            Interlocked.Add(ref _mostFileSize, sizes[i]);
        }

        _threadManager = AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)
            ?? throw new InvalidOperationException("cannot download: no ThreadManager");
        _threadManager.addListener(_listener);
        var events = new List<ThreadEvent>(urls.Count);
        lock (_gate)
        {
            for (var i = 0; i < urls.Count; i++)
            {
                var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, Owner = this };
                var destination = files[i].Replace('\\', '/');
                ev.evParams.Add(urls[i]);
                ev.evParams.Add(destination);
                if (i < sizes.Length)
                {
                    ev.evParams.Add(sizes[i]);
                    if (md5s is not null && i < md5s.Count)
                    {
                        ev.evParams.Add(md5s[i]);
                    }
                }

                _items[destination] = new Item(ev);
                events.Add(ev);
            }
        }

        foreach (var ev in events)
        {
            _threadManager.AddEvent(ev);
        }
    }

    /// <summary>Unregisters from the worker; later notifications no longer reach this batch.</summary>
    public void removeListener()
    {
        var manager = _threadManager ?? AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread);
        manager?.removeListener(_listener);
    }

    /// <summary>Gives the batch up: queued items are dropped, running transfers stop, nothing more is counted or reported.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            if (!_cancel.IsCancellationRequested)
            {
                _cancel.Cancel();
            }
        }

        removeListener();
    }

    /// <summary>The listener registered by <see cref="BeginDownload"/>.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        if (data?.evName is not { } name)
        {
            return;
        }

        // Another batch's transfer, or anything after this batch was given up, is not ours to count.
        if ((data.Owner is not null && data.Owner != this) || _cancel.IsCancellationRequested)
        {
            return;
        }

        lock (_gate)
        {
            if (_cancel.IsCancellationRequested)
            {
                return;
            }

            var item = data.Owner is null ? null : ItemOf(data);
            switch (name)
            {
                case NotiConst.UPDATE_DOWNLOAD:
                    if (item is not null)
                    {
                        if (item.Done)
                        {
                            return;
                        }

                        item.Done = true;
                    }

                    _process++;
                    Report(data.evParam?.ToString() ?? "");
                    break;
                case NotiConst.UPDATE_DOWNLOAD_ERROR:
                    if (item is not null)
                    {
                        if (item.Done)
                        {
                            return;
                        }

                        // This attempt's bytes are not part of the file; a retry reports them again.
                        _currentFileSize -= item.Received;
                        item.Received = 0;
                        if (item.Attempts < AppConst.UpdateFileRetries)
                        {
                            Retry(item);
                            Report("");
                            return;
                        }

                        item.Done = true;
                    }

                    _process++;
                    _failed++;
                    Report(data.evParam?.ToString() ?? "");
                    break;
                case NotiConst.UPDATE_PROGRESS:
                    if (data.evParam is object[] { Length: > 1 } progress)
                    {
                        var delta = Convert.ToInt64(progress[1], CultureInfo.InvariantCulture);
                        if (item is not null)
                        {
                            item.Received += delta;
                        }

                        _currentFileSize += delta;
                        Report("");
                    }

                    break;
            }
        }
    }

    private Item? ItemOf(NotiData data)
    {
        var destination = data.evName == NotiConst.UPDATE_PROGRESS
            ? (data.evParam as object[]) is { Length: > 2 } p ? p[2]?.ToString() : null
            : data.evParam?.ToString();
        return destination is not null && _items.TryGetValue(destination, out var item) ? item : null;
    }

    /// <summary>Queues the item again after a pause that doubles with each attempt; the caller holds the gate.</summary>
    private void Retry(Item item)
    {
        item.Attempts++;
        var delay = FirstRetryDelay * Math.Pow(2, item.Attempts - 1);
        Log.Warning("retrying " + item.Event.evParams[1] + " in " + delay.TotalSeconds.ToString("0.##", CultureInfo.InvariantCulture) + " s (attempt " + (item.Attempts + 1) + " of " + (AppConst.UpdateFileRetries + 1) + ")");
        var manager = _threadManager;
        ScheduleRetry(delay, () =>
        {
            if (!_cancel.IsCancellationRequested)
            {
                manager?.AddEvent(item.Event);
            }
        });
    }

    private void Report(string message) => downloadStatus?.Invoke(_max, _process, message, _mostFileSize, _currentFileSize);

    private sealed class Item(ThreadEvent ev)
    {
        public ThreadEvent Event { get; } = ev;

        public int Attempts { get; set; }

        public long Received { get; set; }

        public bool Done { get; set; }
    }
}
