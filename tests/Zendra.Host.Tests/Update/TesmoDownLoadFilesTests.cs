/*
 * Tests the batch downloader by feeding it worker notifications by hand. The constructor registers
 * a ThreadManager that is not stepped and records each downloadStatus report, so tests can inspect
 * both the queued events and the reports. A test usually calls BeginDownload, passes NotiData to
 * OnThreadCompleted, and compares the counters. Notifications that carry an Owner exercise the
 * per-batch filtering and, on errors, the retries.
 */
using System.Collections.Concurrent;
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;
using Zendra.Host.Update;

namespace Zendra.Host.Tests.Update;

/// <summary>The batch downloader's counters and reports, with a worker that is registered but not running.</summary>
[Collection(HostCollection.Name)]
public sealed class TesmoDownLoadFilesTests : IDisposable
{
    private readonly HostFixture _host = new();
    /// <summary>
    /// Concurrent because one test raises reports from many threads.
    /// </summary>
    private readonly ConcurrentQueue<(int Max, int Process, string Message, long Most, long Current)> _reports = new();
    private readonly TesmoDownLoadFiles _batch = new();

    public TesmoDownLoadFilesTests()
    {
        // Not stepped: the worker never starts, so queued items stay visible.
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        _batch.downloadStatus += (max, process, message, most, current) => _reports.Enqueue((max, process, message, most, current));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Sizes_add_up_before_anything_is_queued_and_items_carry_slashed_paths()
    {
        // The arguments are parallel lists: URLs, destinations, sizes as text, and optional MD5
        // values.
        _batch.BeginDownload(["http://h/a", "http://h/b"], ["D:\\data\\a.bin", "/data/sub/b.bin"], ["100", "250"], ["m1", "m2"]);

        Assert.Equal(350, _batch.mostFileSize);
        Assert.Equal(2, _batch.max);
        var items = ThreadManager.events.ToArray();
        Assert.Equal(["http://h/a", "D:/data/a.bin", 100L, "m1"], items[0].evParams);
        Assert.Equal(["http://h/b", "/data/sub/b.bin", 250L, "m2"], items[1].evParams);
        Assert.All(items, i => Assert.Equal(NotiConst.UPDATE_DOWNLOAD, i.Key));
    }

    [Fact]
    public void A_size_that_does_not_parse_raises_before_anything_is_queued()
    {
        // The first size is valid and the second is not, so the empty queue shows that all sizes
        // are parsed before the first item is queued.
        Assert.Throws<FormatException>(() => _batch.BeginDownload(["http://h/a", "http://h/b"], ["/a", "/b"], ["10", "ten"]));
        Assert.Empty(ThreadManager.events);
    }

    [Fact]
    public void An_empty_batch_queues_nothing_and_never_reports()
    {
        _batch.BeginDownload([], [], []);

        Assert.Equal(0, _batch.max);
        Assert.Empty(ThreadManager.events);
        Assert.Empty(_reports);
    }

    [Fact]
    public void Finishes_count_files_and_progress_counts_bytes_and_a_failure_finishes_like_a_success()
    {
        _batch.BeginDownload(["u1", "u2"], ["/f1", "/f2"], ["10", "20"]);

        // A progress notification carries a speed text and the bytes since the last one, not a
        // total: 7 and later 5 give 12.
        _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_PROGRESS, new object[] { "1.00 kb/s", 7L }));
        _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD, "/f1"));
        _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_EXTRACT, null));
        _batch.OnThreadCompleted(new NotiData("Other", null));
        _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_PROGRESS, new object[] { "1.00 kb/s", 5L }));
        // No MD5 list was given here, and the error finishes the file at once: process reaches 2
        // while the byte count stays at 12 of 30.
        _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD_ERROR, "/f2"));

        Assert.Equal(
            [(2, 0, "", 30L, 7L), (2, 1, "/f1", 30L, 7L), (2, 1, "", 30L, 12L), (2, 2, "/f2", 30L, 12L)],
            _reports.ToArray());
    }

    [Fact]
    public void Reports_from_many_threads_lose_no_count_and_arrive_one_at_a_time()
    {
        var inside = 0;
        var overlapped = false;
        // inside counts the handlers running at this moment; a value above 1 means two reports
        // overlapped. The short spin widens the window in which an overlap would be noticed.
        _batch.downloadStatus += (_, _, _, _, _) =>
        {
            if (Interlocked.Increment(ref inside) > 1)
            {
                overlapped = true;
            }

            Thread.SpinWait(50);
            Interlocked.Decrement(ref inside);
        };
        const int Files = 200;
        _batch.BeginDownload([.. Enumerable.Range(0, Files).Select(i => "u" + i)], [.. Enumerable.Range(0, Files).Select(i => "/f" + i)], [.. Enumerable.Repeat("3", Files)]);

        Parallel.For(0, Files, i =>
        {
            _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_PROGRESS, new object[] { "", 3L }));
            _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD, "/f" + i));
        });

        Assert.False(overlapped);
        Assert.Equal(Files, _batch.process);
        Assert.Equal(3L * Files, _batch.currentFileSize);
        // Progress reports may also show the full count if they arrive last, but their message is
        // empty. Among finish reports, exactly one may see 200; a lost or doubled count would
        // break that.
        Assert.Single(_reports, r => r.Process == Files && r.Message.Length > 0);
    }

    [Fact]
    public void After_removeListener_worker_notifications_no_longer_reach_the_batch()
    {
        _batch.BeginDownload(["u"], ["/f"], ["1"]);
        var manager = AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!;
        // Delivery goes through the manager's non-public method, reached by reflection, because
        // calling the batch directly would bypass the subscription being tested.
        var deliver = typeof(ThreadManager).GetMethod("OnSyncEvent", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

        _batch.removeListener();
        deliver.Invoke(manager, [new NotiData(NotiConst.UPDATE_DOWNLOAD, "/f")]);

        Assert.Equal(0, _batch.process);
        Assert.Empty(_reports);
    }

    [Fact]
    public void Only_the_batchs_own_transfers_count_and_nothing_after_it_is_cancelled()
    {
        var other = new TesmoDownLoadFiles();
        _batch.BeginDownload(["u1", "u2"], ["/f1", "/f2"], ["10", "20"], ["0123456789abcdef0123456789abcdef", "0123456789abcdef0123456789abcdef"]);

        // The same destinations reported for another batch (an older one still finishing).
        _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_PROGRESS, new object[] { "", 9L, "/f1" }) { Owner = other });
        _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD, "/f1") { Owner = other });
        Assert.Empty(_reports);

        _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD, "/f1") { Owner = _batch });
        // A repeated finish for the same destination must not count again, so process stays at 1.
        _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD, "/f1") { Owner = _batch });
        Assert.Equal(1, _batch.process);

        // After Cancel even the batch's own finish for /f2 is ignored, and the file counts neither
        // as processed nor as failed.
        _batch.Cancel();
        _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD, "/f2") { Owner = _batch });
        Assert.Equal((1, 0), (_batch.process, _batch.failed));
        Assert.True(_batch.Cancellation.IsCancellationRequested);
    }

    [Fact]
    public void A_failed_file_is_queued_again_with_growing_pauses_and_counts_as_failed_only_when_its_retries_are_spent()
    {
        var pauses = new List<TimeSpan>();
        var retries = new List<Action>();
        // Replaces the delay with a list, so the test reads each pause and runs the retry itself
        // without waiting.
        _batch.ScheduleRetry = (delay, run) =>
        {
            pauses.Add(delay);
            retries.Add(run);
        };
        _batch.BeginDownload(["u1"], ["/f1"], ["10"], ["0123456789abcdef0123456789abcdef"]);
        // Drops the item queued by BeginDownload, so that Assert.Single in the loop sees only the
        // retry.
        ThreadManager.ResetShared();

        for (var attempt = 0; attempt < AppConst.UpdateFileRetries; attempt++)
        {
            _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_PROGRESS, new object[] { "", 4L, "/f1" }) { Owner = _batch });
            _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD_ERROR, "/f1") { Owner = _batch });
            // While retries remain, an error changes neither count, and the 4 bytes reported by
            // the failed attempt are taken back so they are not counted twice.
            Assert.Equal((0, 0, 0L), (_batch.process, _batch.failed, _batch.currentFileSize));
            retries[^1]();
            Assert.Single(ThreadManager.events);
            ThreadManager.ResetShared();
        }

        // With the retries spent, this error is final: the file counts as both processed and
        // failed, and no further pause is scheduled.
        _batch.OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD_ERROR, "/f1") { Owner = _batch });

        Assert.Equal((1, 1), (_batch.process, _batch.failed));
        // The pause doubles each time, starting at a quarter second. The three entries also tie
        // this test to three retries, so changing AppConst.UpdateFileRetries means changing this
        // list.
        Assert.Equal([0.25, 0.5, 1.0], pauses.Select(p => p.TotalSeconds));
        Assert.Equal((1, 1, "/f1"), (_reports.Last().Max, _reports.Last().Process, _reports.Last().Message));
    }
}
