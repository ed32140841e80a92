/*
 * Queues work on a ThreadManager and checks the notifications that come out, with real HTTP
 * transfers from an UpdateServer. The constructor starts the host, the served tree, the server and
 * the manager, and adds _seen as a listener. A test then calls AddEvent and polls Finished() in
 * real time until the outcome arrives. Notifications reach _seen without a frame step, from
 * background work, which is why it is a concurrent queue. Lua listeners are different: they hear
 * theirs when _host.Step() runs a frame. The queue itself is the static ThreadManager.events,
 * guarded by ThreadManager.m_lockObj.
 */
using System.Collections.Concurrent;
using Xunit;
using Zendra.DevServer.UpdateServer;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;
using Zendra.Host.Update;

namespace Zendra.Host.Tests.Update;

/// <summary>The worker thread and its transfers against a real update server on loopback.</summary>
[Collection(HostCollection.Name)]
public sealed class ThreadManagerTests : IAsyncLifetime
{
    private readonly HostFixture _host = new();
    private readonly ServerTree _tree;
    private readonly UpdateServer _server;
    private readonly ConcurrentQueue<NotiData> _seen = new();
    private readonly ThreadManager _manager;

    public ThreadManagerTests()
    {
        _tree = new ServerTree(Path.Combine(_host.PackageFolder, "..", "server"));
        _server = new UpdateServer(_tree.Root);
        _server.Start();
        _manager = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        // A 5 ms poll keeps the pass between items short; tests about pacing replace it with 100
        // ms or 30 s.
        _manager.PollInterval = TimeSpan.FromMilliseconds(5);
        _manager.addListener(_seen.Enqueue);
        _host.Step();
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The server first: transfers it was stalling end while this test's host still hears them.
        await _server.DisposeAsync();
        _host.Dispose();
    }

    private string Dest(string name) => Util.DataPath + name;

    /// <summary>
    /// Fields are joined by "-_-", so "a.bin" gives
    /// "update/downFile/-_-14-_-a.bin-_-&lt;md5&gt;.png". The default MD5 is a filler that need not
    /// match: the content check uses the MD5 passed as the fourth argument of the work item.
    /// </summary>
    private string Url(string path, string md5 = "0123456789abcdef0123456789abcdef") => _server.BaseUrl + "update/downFile/-_-14-_-" + path + "-_-" + md5 + ".png";

    /// <summary>
    /// Arguments are positional: URL, destination, then optionally the expected size (a long) and
    /// MD5. Leaving out the last two gives a transfer with nothing listed to compare against.
    /// </summary>
    private static ThreadEvent Download(params object?[] args)
    {
        var ev = new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD };
        ev.evParams.AddRange(args);
        return ev;
    }

    /// <summary>
    /// Takes a fresh snapshot of the outcomes, good or bad, and leaves progress notifications out.
    /// The count can grow between two calls.
    /// </summary>
    private NotiData[] Finished() => [.. _seen.Where(n => n.evName is NotiConst.UPDATE_DOWNLOAD or NotiConst.UPDATE_DOWNLOAD_ERROR)];

    [Fact]
    public void Scripts_queue_work_and_listen_on_the_frame_loop_and_a_removed_function_hears_nothing()
    {
        var content = ServerTree.Bytes(100, 4);
        _tree.Put("s.bin", content);
        // The script state has to exist before DoString. In the "$$" raw strings below, double
        // braces are C# holes and single braces stay Lua tables.
        var lua = AppFacade.Instance.AddManager<Zendra.Host.Script.LuaManager>(ManagerName.Lua).lua!;
        lua.DoString($$"""
            heard, dropped = {}, 0
            local m = Zendra.LuaHelper.GetThreadManager()
            function keep(n) heard[#heard + 1] = n.evName end
            local function drop() dropped = dropped + 1 end
            m:addListener(keep)
            m:addListener(drop)
            m:removeListener(drop)
            local e = Zendra.ThreadEvent.New()
            e.Key = '{{NotiConst.UPDATE_DOWNLOAD}}'
            e:AddParam('{{Url("s.bin")}}')
            e:AddParam('{{Dest("s.bin")}}')
            e:AddParam({{content.Length}})
            e:AddParam('{{ServerTree.Md5(content)}}')
            m:AddEvent(e)
            """);

        UpdateFixture.WaitFor(() => Finished().Length == 1);
        // Read before the frame step: the transfer has already finished, yet the script must have
        // heard nothing so far.
        var before = lua.DoString("return #heard")[0];
        _host.Step();

        Assert.Equal(0.0, before);
        // The script's list may also hold progress notifications, so it is searched for the name
        // instead of being counted.
        Assert.Equal([true, 0.0], lua.DoString($"local got = false for _, n in ipairs(heard) do got = got or n == '{NotiConst.UPDATE_DOWNLOAD}' end return got, dropped"));
    }

    [Fact]
    public void Scripts_read_a_work_item_s_arguments_make_their_own_notification_and_hear_the_destination()
    {
        _tree.Put("p.bin", ServerTree.Bytes(10, 5));
        var lua = AppFacade.Instance.AddManager<Zendra.Host.Script.LuaManager>(ManagerName.Lua).lua!;
        var results = lua.DoString($$"""
            heard = {}
            local m = Zendra.LuaHelper.GetThreadManager()
            m:addListener(function(n) if n.evName == '{{NotiConst.UPDATE_DOWNLOAD}}' then heard[#heard + 1] = n.evParam end end)
            local e = Zendra.ThreadEvent.New()
            e.Key = '{{NotiConst.UPDATE_DOWNLOAD}}'
            e:AddParam('{{Url("p.bin")}}')
            e:AddParam('{{Dest("p.bin")}}')
            local params = e.evParams
            local mine = Zendra.NotiData.New('Mine', 7)
            local before = mine.evParam
            mine.evParam = 'changed'
            m:AddEvent(e)
            return #params, params[2], mine.evName, before, mine.evParam
            """);
        UpdateFixture.WaitFor(() => Finished().Length == 1);
        // The wait above shows that the transfer ended; this frame hands the notification to the
        // Lua function.
        _host.Step();

        // Lua numbers come back as doubles, hence 2.0 and 7.0. The 7.0 was read before evParam was
        // overwritten with "changed".
        Assert.Equal([2.0, Dest("p.bin"), "Mine", 7.0, "changed"], results);
        Assert.Equal([Dest("p.bin")], lua.DoString("return unpack(heard)"));
    }

    [Fact]
    public void Queued_downloads_all_arrive_and_their_progress_adds_up_to_their_sizes()
    {
        // The sizes cover a large file, a tiny one and an empty one, and two destinations lie in
        // folders that the transfer has to create.
        var files = new[] { ("a.bin", ServerTree.Bytes(700_000, 1)), ("sub/b.bin", ServerTree.Bytes(10, 2)), ("sub/deeper/c.bin", ServerTree.Bytes(0, 3)) };
        foreach (var (path, content) in files)
        {
            _tree.Put(path, content);
            _manager.AddEvent(Download(Url(path), Dest(path), (long)content.Length, ServerTree.Md5(content)));
        }

        UpdateFixture.WaitFor(() => Finished().Length == 3);

        Assert.All(Finished(), n => Assert.Equal(NotiConst.UPDATE_DOWNLOAD, n.evName));
        Assert.Equal(files.Select(f => Dest(f.Item1)).Order(), Finished().Select(n => (string)n.evParam!).Order());
        foreach (var (path, content) in files)
        {
            Assert.Equal(content, File.ReadAllBytes(Dest(path)));
        }

        var progress = _seen.Where(n => n.evName == NotiConst.UPDATE_PROGRESS).Select(n => (object[])n.evParam!).ToList();
        // Element 1 of a progress body is a byte increment, not a running total: the increments
        // must sum to 700000 + 10 + 0 = 700010. It is boxed as long, so the cast must be to long.
        Assert.Equal(files.Sum(f => (long)f.Item2.Length), progress.Sum(p => (long)p[1]));
        Assert.All(progress, p => Assert.Matches(@"^\d+\.\d\d kb/s$", (string)p[0]));
        Assert.Empty(Directory.EnumerateFiles(Util.DataPath, "*" + PartialFile.Marker + "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Items_queued_together_start_one_per_pass_and_then_run_side_by_side()
    {
        _manager.PollInterval = TimeSpan.FromMilliseconds(100);
        // Stalled replies keep their transfers open. Were the items run one after another, the
        // second request would not arrive and the wait below would time out.
        _server.Intercept = _ => ReplyPlan.StallAfter(10);
        foreach (var name in new[] { "1.bin", "2.bin", "3.bin" })
        {
            _tree.Put(name, ServerTree.Bytes(1000, name[0]));
            _manager.AddEvent(Download(Url(name), Dest(name)));
        }

        UpdateFixture.WaitFor(() => _server.Requests.Count == 3);

        Assert.Empty(Finished());
        // currDownFile names the transfer started last, although the two earlier ones are still
        // open.
        Assert.Equal(Dest("3.bin"), _manager.currDownFile);
        Assert.Empty(ThreadManager.events);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "404", "not found" },
        { "500", "server error" },
        { "drop", "connection dropped after 1000 bytes" },
        { "md5", "content does not match the listed MD5" },
        { "size", "listed size differs" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_transfer_reports_one_error_and_leaves_the_previous_copy_untouched(string failure, string what)
    {
        // The second column is there to describe the case in the test's name; the body has no use
        // for it.
        _ = what;
        var content = ServerTree.Bytes(5000, 7);
        _tree.Put("x.bin", content);
        var destination = Dest("x.bin");
        File.WriteAllText(destination, "previous copy");
        // For "md5" and "size" the plan is null and the server answers normally; those failures
        // come from the arguments chosen below.
        _server.Intercept = r => failure switch
        {
            "404" => ReplyPlan.WithStatus(404),
            "500" => ReplyPlan.WithStatus(500),
            "drop" => ReplyPlan.DropAfter(1000),
            _ => null,
        };
        var md5 = failure == "md5" ? ServerTree.Md5([1, 2, 3]) : ServerTree.Md5(content);
        // The server sends 5000 bytes, so a listed 4999 is wrong by one. The long literal makes
        // both branches long, the type that is boxed into the work item.
        var size = failure == "size" ? 4999L : content.Length;

        _manager.AddEvent(Download(Url("x.bin"), destination, size, md5));
        UpdateFixture.WaitFor(() => Finished().Length == 1);
        // Repeats the check for 50 ms, so that a second report for the same transfer would be
        // caught.
        Wait.QuietFor(TimeSpan.FromMilliseconds(50), () => Assert.Single(Finished()));

        var finished = Assert.Single(Finished());
        Assert.Equal(NotiConst.UPDATE_DOWNLOAD_ERROR, finished.evName);
        Assert.Equal(destination, finished.evParam);
        Assert.Equal("previous copy", File.ReadAllText(destination));
        // What arrived before a cut is kept for a range request; anything else leaves nothing behind.
        Assert.Equal(failure == "drop" ? ["x.bin", "x.bin.part"] : ["x.bin"], Directory.GetFiles(Util.DataPath).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Queued_downloads_start_without_a_pause_up_to_the_transfer_limit_and_the_rest_wait_in_the_queue()
    {
        // Long enough that a pause between items would run into the 10 s limits below.
        _manager.PollInterval = TimeSpan.FromSeconds(30);
        _server.Intercept = _ => ReplyPlan.StallAfter(10);
        for (var i = 0; i < 20; i++)
        {
            _tree.Put("s" + i + ".bin", ServerTree.Bytes(100, i));
            _manager.AddEvent(Download(Url("s" + i + ".bin"), Dest("s" + i + ".bin")));
        }

        // A 30 s pause per item would show here: eight start at once, the others wait for a slot.
        UpdateFixture.WaitFor(() => _server.Requests.Count == AppConst.UpdateTransfers, timeoutSeconds: 10);
        // The server counts requests and the manager counts open transfers, so both have to reach
        // the limit before the quiet check means anything.
        UpdateFixture.WaitFor(() => _manager.TransfersInFlight == AppConst.UpdateTransfers, timeoutSeconds: 10);
        Wait.QuietFor(TimeSpan.FromMilliseconds(200), () => Assert.Equal(AppConst.UpdateTransfers, _server.Requests.Count));
        // The worker takes items from this static list on its own thread, so the count is read
        // under the same lock.
        lock (ThreadManager.m_lockObj)
        {
            // With a limit of eight, 20 - 8 = 12 items must still be queued.
            Assert.Equal(20 - AppConst.UpdateTransfers, ThreadManager.events.Count);
        }
    }

    [Fact]
    public void An_unreachable_host_is_one_error_and_creates_no_destination()
    {
        var destination = Dest("never.bin");
        // Nothing is expected to listen on port 1, so the connection itself fails before there is
        // a reply.
        _manager.AddEvent(Download("http://127.0.0.1:1/update/downFile/-_-14-_-never.bin-_-x.png", destination));

        UpdateFixture.WaitFor(() => Finished().Length == 1);

        Assert.Equal(NotiConst.UPDATE_DOWNLOAD_ERROR, Assert.Single(Finished()).evName);
        Assert.False(File.Exists(destination));
    }

    [Fact]
    public void Unknown_and_incomplete_items_are_dropped_and_the_extract_item_only_notifies()
    {
        using var log = new LogRecorder();
        _manager.AddEvent(new ThreadEvent { Key = "SomethingElse" });
        // A URL without a destination is an incomplete item.
        _manager.AddEvent(Download(Url("a.bin")));
        var extract = new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT };
        extract.evParams.Add("one");
        _manager.AddEvent(extract);

        UpdateFixture.WaitFor(() => !_seen.IsEmpty);
        Wait.QuietFor(TimeSpan.FromMilliseconds(50), () => Assert.Single(_seen));

        var only = Assert.Single(_seen);
        // The extract item is reported under the download name with a null body, so a listener
        // cannot tell the two apart by evName alone.
        Assert.Equal(NotiConst.UPDATE_DOWNLOAD, only.evName);
        Assert.Null(only.evParam);
        Assert.Contains("Thread evParams: >>1", log.Messages);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_removed_listener_hears_nothing_more_and_views_still_get_the_notifications()
    {
        var view = new RecordingView();
        Controller.Instance.RegisterViewCommand(view, [NotiConst.UPDATE_DOWNLOAD]);
        // This builds a new delegate, but delegates compare by target and method, so it equals the
        // one added in the constructor.
        _manager.removeListener(_seen.Enqueue);
        _tree.Put("a.bin", "abc");

        _manager.AddEvent(Download(Url("a.bin"), Dest("a.bin")));
        // No frame is stepped here: the view receives its message straight from background work,
        // which is why Bodies is a concurrent queue.
        UpdateFixture.WaitFor(() => view.Bodies.Count == 1);

        Assert.Empty(_seen);
        Assert.Equal(Dest("a.bin"), Assert.Single(view.Bodies));
    }

    private sealed class RecordingView : IView
    {
        public ConcurrentQueue<object?> Bodies { get; } = new();

        public void OnMessage(IMessage message) => Bodies.Enqueue(message.Body);
    }
}
