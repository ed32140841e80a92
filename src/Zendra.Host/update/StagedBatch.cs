using Zendra.Host.Core;

namespace Zendra.Host.Update;

/// <summary>
/// One batch of the update flow: downloads what is missing of the changed files into the staging
/// folder, counts only its own transfers, runs its retries after pauses in world time, and — on the
/// frame loop — either puts the whole build in place or reports that a file failed for good.
/// </summary>
internal sealed class StagedBatch
{
    private readonly List<UpdateListEntry> _changed;
    private readonly StagingArea _staging;
    private readonly Action<int, int, long, long> _progress;
    private readonly List<(double Delay, Action Run)> _retryRequests = [];
    private readonly List<(double Due, Action Run)> _retries = [];
    private volatile bool _ended;
    private volatile bool _cancelled;

    /// <param name="changed">Every file of the list that differs locally: all of them are put in place together.</param>
    /// <param name="staging">Where they gather.</param>
    /// <param name="progress">Receives (max, process, expected bytes, received bytes) on the transfers' threads.</param>
    public StagedBatch(List<UpdateListEntry> changed, StagingArea staging, Action<int, int, long, long> progress)
    {
        _changed = changed;
        _staging = staging;
        _progress = progress;
        Files = new TesmoDownLoadFiles { ScheduleRetry = ScheduleRetry };
        Files.downloadStatus += OnStatus;
    }

    /// <summary>The batch downloader of the files still missing.</summary>
    public TesmoDownLoadFiles Files { get; }

    /// <summary>Queues the downloads of <paramref name="missing"/>; with nothing missing the batch is ready to be put in place.</summary>
    public void Start(List<UpdateListEntry> missing)
    {
        if (missing.Count == 0)
        {
            // Everything was staged by an earlier run: only the put-in-place is left.
            _ended = true;
            return;
        }

        Files.BeginDownload(
            [.. missing.Select(e => AppConst.DownFileUrl + UpdateUrls.EscapePath(e.SlashPath) + "-_-" + e.Md5 + ".png")],
            [.. missing.Select(_staging.StagedPath)],
            [.. missing.Select(e => e.Size)],
            [.. missing.Select(e => e.Md5)]);
    }

    /// <summary>Gives the batch up: its transfers stop and nothing of it is counted, retried or put in place.</summary>
    public void Cancel()
    {
        _cancelled = true;
        Files.Cancel();
    }

    /// <summary>
    /// One frame: runs the retries whose pause has passed; once every file has finished, puts the
    /// build in place. Null while the batch runs; true once the build is in place; false when a
    /// file failed for good (the old build stays whole).
    /// </summary>
    /// <exception cref="IOException">The put-in-place failed; its journal finishes it at the next start.</exception>
    public bool? Step(double now)
    {
        RunDueRetries(now);
        if (!_ended || _cancelled)
        {
            return null;
        }

        _ended = false;
        if (Files.failed > 0)
        {
            return false;
        }

        _staging.Install(_changed);
        return true;
    }

    private void OnStatus(int max, int process, string message, long mostLength, long currentLength)
    {
        if (_cancelled)
        {
            return;
        }

        _progress(max, process, mostLength, currentLength);
        if (process == max)
        {
            _ended = true;
        }
    }

    /// <summary>A retry asked for on a transfer thread; the frame loop runs it once its pause has passed.</summary>
    private void ScheduleRetry(TimeSpan delay, Action run)
    {
        lock (_retryRequests)
        {
            _retryRequests.Add((delay.TotalSeconds, run));
        }
    }

    private void RunDueRetries(double now)
    {
        lock (_retryRequests)
        {
            foreach (var (delay, run) in _retryRequests)
            {
                _retries.Add((now + delay, run));
            }

            _retryRequests.Clear();
        }

        for (var i = _retries.Count - 1; i >= 0; i--)
        {
            if (_retries[i].Due <= now)
            {
                var run = _retries[i].Run;
                _retries.RemoveAt(i);
                run();
            }
        }
    }
}
