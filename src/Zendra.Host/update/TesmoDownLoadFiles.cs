using System.Globalization;
using Zendra.Host.Core;

namespace Zendra.Host.Update;

/// <summary>
/// Downloads a batch of files through the worker thread and turns its per-file notifications
/// into one running status. Notifications arrive on several threads at once; counting and
/// reporting are serialised, so no count is lost and reports never interleave. Not reused: one
/// per download attempt.
/// </summary>
public class TesmoDownLoadFiles
{
    private readonly object _gate = new();
    private readonly Action<NotiData> _listener;
    private ThreadManager? _threadManager;
    private int _max;
    private int _process;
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

    /// <summary>Number of files finished, successfully or not.</summary>
    public int process => Volatile.Read(ref _process);

    /// <summary>Total expected bytes of the batch.</summary>
    public long mostFileSize => Interlocked.Read(ref _mostFileSize);

    /// <summary>Bytes received so far, over all files.</summary>
    public long currentFileSize => Interlocked.Read(ref _currentFileSize);

    /// <summary>The destination paths of the batch.</summary>
    public IReadOnlyList<string> files => _files;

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
            _mostFileSize = 0;
            _currentFileSize = 0;
            _max = urls.Count;
            _files = [.. files];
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
        for (var i = 0; i < urls.Count; i++)
        {
            var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
            ev.evParams.Add(urls[i]);
            ev.evParams.Add(files[i].Replace('\\', '/'));
            if (i < sizes.Length)
            {
                ev.evParams.Add(sizes[i]);
                if (md5s is not null && i < md5s.Count)
                {
                    ev.evParams.Add(md5s[i]);
                }
            }

            _threadManager.AddEvent(ev);
        }
    }

    /// <summary>Unregisters from the worker; later notifications no longer reach this batch.</summary>
    public void removeListener()
    {
        var manager = _threadManager ?? AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread);
        manager?.removeListener(_listener);
    }

    /// <summary>The listener registered by <see cref="BeginDownload"/>.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        if (data?.evName is not { } name)
        {
            return;
        }

        lock (_gate)
        {
            switch (name)
            {
                case NotiConst.UPDATE_DOWNLOAD:
                case NotiConst.UPDATE_DOWNLOAD_ERROR:
                    _process++;
                    Report(data.evParam?.ToString() ?? "");
                    break;
                case NotiConst.UPDATE_PROGRESS:
                    if (data.evParam is object[] { Length: > 1 } progress)
                    {
                        _currentFileSize += Convert.ToInt64(progress[1], CultureInfo.InvariantCulture);
                        Report("");
                    }

                    break;
            }
        }
    }

    private void Report(string message) => downloadStatus?.Invoke(_max, _process, message, _mostFileSize, _currentFileSize);
}
