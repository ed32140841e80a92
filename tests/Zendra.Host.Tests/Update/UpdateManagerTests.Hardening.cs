/*
 * Runs complete host start-ups against servers that refuse, cut, stall or list nonsense, and
 * checks the data folder, the requests made and the log. A test writes the game scripts, fills
 * _host.Tree, sets Server.Intercept or a raw list, then calls Start and steps frames until
 * GameEntered. Downloads collect in a staging folder under the data folder and move into place
 * once the batch is whole. Several tests therefore call Restart, which keeps the folders but
 * resets the host, to see what the next run reuses. Frame time is simulated, so long pauses cost
 * little real time.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Xunit;
using Zendra.DevServer.UpdateServer;
using Zendra.Host.Core;
using Zendra.Host.Update;
using Zendra.Pack;

namespace Zendra.Host.Tests.Update;

/// <summary>Updates against failing and hostile servers: whole builds only, retries, resume, old batches, odd names and lists.</summary>
public sealed partial class UpdateManagerTests
{
    /// <summary>
    /// The top line shown once a batch has fully succeeded. Tests look for it among the sampled
    /// texts, both for its presence and for its absence.
    /// </summary>
    private const string Complete = "更新完成,正在进入游戏。";

    private static readonly JsonSerializerOptions s_defaultEscaping = new() { Encoder = JavaScriptEncoder.Default };
    /// <summary>
    /// These names stress both the JSON list and the download URL: accents, another script, a
    /// subfolder, spaces, and characters that have a meaning in URLs or HTML.
    /// </summary>
    private static readonly string[] s_oddNames = ["crème brûlée.txt", "Ünïcode/名字.bin", "a&b.txt", "it's.txt", "c++.txt", "with space/x y.txt"];

    /// <summary>How the list spells its names: as the packing tool writes it, and with every non-ASCII letter and "&amp;'+" escaped.</summary>
    public static TheoryData<string> ListSpellings => new() { "pack tool", "escaped" };

    [Theory]
    [MemberData(nameof(ListSpellings))]
    public void Names_that_json_escapes_update_from_nginx_and_are_current_at_the_next_start(string spelling)
    {
        _host.WriteGame(_host.ContentFolder);
        var contents = s_oddNames.ToDictionary(n => n, n => Encoding.UTF8.GetBytes("new " + n));
        foreach (var (name, content) in contents)
        {
            _host.Tree.Put(name, content);
        }

        var files = _host.Tree.Entries.Select(e => new PackageFile(e.Path, e.Md5, long.Parse(e.Size, System.Globalization.CultureInfo.InvariantCulture)));
        var list = spelling == "pack tool"
            ? Encoding.UTF8.GetString(UpdateListWriter.Write(files, "20000101000000"))
            : JsonSerializer.Serialize(new { md5List = files.Select(f => new { filePath = f.Path, md5Value = f.Md5, fileSize = f.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) }) }, s_defaultEscaping);
        // Checks the test's own setup: the two spellings must really differ, or both cases would
        // exercise the same list.
        Assert.Equal(spelling == "escaped", list.Contains("\\u00E9", StringComparison.Ordinal));
        _host.Tree.WriteRawList(list);
        _host.ServeWithNginx();

        _host.Start();
        _host.StepUntil(() => _host.GameEntered);

        foreach (var (name, content) in contents)
        {
            Assert.Equal(content, Data(name));
        }

        // Path and MD5 of the files after the update, to prove that the second start changes
        // nothing.
        var before = LocalFiles();
        _host.Restart();
        _host.StepUntil(() => _host.GameEntered);

        // This is the text of a check that found nothing to fetch. A name decoded differently in
        // the list and on disk would look outdated here.
        Assert.Equal("检查完毕，快乐的游戏吧！", Manager.textTop_message);
        Assert.Equal(before, LocalFiles());
    }

    /// <summary>Failure kinds of one file: how the server answers it, or what the list says of it.</summary>
    public static TheoryData<string> FailureKinds => new() { "404", "500", "cut", "md5", "size" };

    [Theory]
    [MemberData(nameof(FailureKinds))]
    public void A_file_that_keeps_failing_is_retried_then_the_game_starts_on_the_whole_old_build(string kind)
    {
        using var log = new LogRecorder();
        _host.WriteGame(_host.ContentFolder);
        var good = ServerTree.Bytes(3000, 31);
        var bad = ServerTree.Bytes(10_000, 32);
        _host.WriteData("good.bin", "old good");
        _host.WriteData("bad.bin", "old bad");
        _host.Tree.Put("good.bin", good).Put("bad.bin", bad);
        if (kind is "md5" or "size")
        {
            // The list has to be on disk before its text can be altered. The edits make it wrong
            // about bad.bin while the served file stays right.
            _host.Tree.WriteList(null);
            var text = File.ReadAllText(Path.Combine(_host.Tree.Root, _host.Tree.GameId, "md5list.json"));
            // The size edit matches on the MD5 next to it, so good.bin's entry cannot be hit. It
            // lists 9999 bytes for a file of 10000.
            text = kind == "md5"
                ? text.Replace(ServerTree.Md5(bad), ServerTree.Md5([1, 2, 3]), StringComparison.Ordinal)
                : text.Replace("\"md5Value\":\"" + ServerTree.Md5(bad) + "\",\"fileSize\":\"10000\"", "\"md5Value\":\"" + ServerTree.Md5(bad) + "\",\"fileSize\":\"9999\"", StringComparison.Ordinal);
            _host.Tree.WriteRawList(text);
        }

        // A null plan means a normal reply: good.bin succeeds, and the "md5" and "size" cases fail
        // on the altered list.
        _host.Server.Intercept = r => r.FilePath != "bad.bin" ? null : kind switch
        {
            "404" => ReplyPlan.WithStatus(404),
            "500" => ReplyPlan.WithStatus(500),
            "cut" => ReplyPlan.DropAfter(1000),
            _ => null,
        };
        // Texts are sampled on every check of the condition, because the top line is overwritten
        // as the flow moves on.
        var tops = new List<string?>();

        _host.Start();
        _host.StepUntil(() =>
        {
            tops.Add(Manager.textTop_message);
            return _host.GameEntered;
        });

        // One first try plus the retries, which makes the four attempts that the log lines below
        // count.
        Assert.Equal(1 + AppConst.UpdateFileRetries, Requested("bad.bin"));
        // A cut reply brings 1000 more bytes, so the kept part grows to 1000, 2000 and 3000 before
        // the later tries. The last one still ends short of 10000.
        if (kind == "cut")
        {
            // Each try asks only for what the cut ones did not bring.
            Assert.Equal([null, "bytes=1000-", "bytes=2000-", "bytes=3000-"], _host.Server.Requests.Where(r => r.FilePath == "bad.bin").Select(r => r.Range));
        }

        Assert.DoesNotContain(Complete, tops);
        Assert.True(Manager.TextUpdateError!.ActiveSelf);
        // good.bin arrived intact, yet its old copy stays: installing it without bad.bin would
        // leave a mix of two builds.
        Assert.Equal("old good", File.ReadAllText(_host.DataPath + "good.bin"));
        Assert.Equal("old bad", File.ReadAllText(_host.DataPath + "bad.bin"));
        // The pause doubles from 0.25 s to 1 s. The slice starts just after the space before the
        // last "in", which drops the long staging path from the comparison.
        Assert.Equal(
            ["in 0.25 s (attempt 2 of 4)", "in 0.5 s (attempt 3 of 4)", "in 1 s (attempt 4 of 4)"],
            log.Messages.Where(m => m.StartsWith("retrying " + _host.DataPath + StagingArea.FolderName, StringComparison.Ordinal)).Select(m => m[(m.LastIndexOf(" in ", StringComparison.Ordinal) + 1)..]));
        Assert.Contains("update incomplete: 1 of 2 files failed after their retries; the game starts on the current build", log.Messages);

        // Fixed on the server: the next start fetches only the file that failed.
        _host.Tree.WriteList(null);
        // Restart also clears the intercept, so bad.bin is now served normally. Requests up to
        // this point are skipped in the check below.
        var before = _host.FileRequests.Count;
        _host.Restart();
        _host.StepUntil(() => _host.GameEntered);

        // good.bin is missing from the requests because its staged copy from the first run is
        // reused.
        Assert.Equal(["bad.bin"], _host.FileRequests.Skip(before));
        Assert.Equal(good, Data("good.bin"));
        Assert.Equal(bad, Data("bad.bin"));
        // Once the build is in place the staging folder must be gone.
        Assert.False(Directory.Exists(_host.DataPath + StagingArea.FolderName));
    }

    [Fact]
    public void A_file_that_fails_twice_is_retried_within_the_run_and_the_batch_completes()
    {
        _host.WriteGame(_host.ContentFolder);
        var content = ServerTree.Bytes(5000, 33);
        _host.Tree.Put("flaky.bin", content);
        var failures = 0;
        // The interceptor can run on server threads, hence Interlocked. The path test comes first,
        // so other files do not use up the count: requests 1 and 2 get a 503 and the third a
        // normal reply.
        _host.Server.Intercept = r => r.FilePath == "flaky.bin" && Interlocked.Increment(ref failures) <= 2 ? ReplyPlan.WithStatus(503) : null;
        var tops = new List<string?>();

        _host.Start();
        _host.StepUntil(() =>
        {
            tops.Add(Manager.textTop_message);
            return _host.GameEntered;
        });

        Assert.Equal(3, Requested("flaky.bin"));
        Assert.Contains(Complete, tops);
        Assert.Equal(content, Data("flaky.bin"));
        // Failures that a retry cured must not leave the error line showing.
        Assert.False(Manager.TextUpdateError!.ActiveSelf);
    }

    [Fact]
    public void A_kill_while_files_are_put_in_place_leaves_each_file_old_or_new_and_the_next_start_finishes_the_build()
    {
        _host.WriteGame(_host.ContentFolder);
        var names = new[] { "a.bin", "b.bin", "lua/c.lua", "d.bin", UpdateManager.FilesManifest };
        var fresh = names.ToDictionary(n => n, n => Encoding.UTF8.GetBytes("new " + n));
        foreach (var name in names)
        {
            _host.WriteData(name, "old " + name);
            _host.Tree.Put(name, fresh[name]);
        }

        _host.ServeWithNginx();
        var moved = new List<string>();
        var killed = false;
        _host.Start();
        // The hook can be set after Start because the install happens in later frames. It lets two
        // files pass and throws at the third, before that file is put in place.
        Manager.InstallHook = path =>
        {
            if (moved.Count == 2)
            {
                killed = true;
                throw new SimulatedKill();
            }

            moved.Add(path);
        };
        // Waits for the kill and not for the game, which this run does not reach.
        _host.StepUntil(() => killed);

        Assert.False(_host.GameEntered);
        foreach (var name in names)
        {
            var now = Data(name);
            Assert.True(now.SequenceEqual(fresh[name]) || Encoding.UTF8.GetString(now) == "old " + name, name + " is neither its old nor its new copy");
            // The files recorded by the hook must be exactly the new ones: two new, three old.
            Assert.Equal(moved.Contains(name), now.SequenceEqual(fresh[name]));
        }

        // "files.txt" goes last: a build that says it is whole is whole.
        Assert.Equal("old " + UpdateManager.FilesManifest, File.ReadAllText(_host.DataPath + UpdateManager.FilesManifest));

        var requests = _host.FileRequests.Count;
        // The folders are kept, so the second run begins with two new files and three old ones and
        // must end with five new ones.
        _host.Restart();
        _host.StepUntil(() => _host.GameEntered);

        Assert.Equal(requests, _host.FileRequests.Count);
        Assert.Equal("检查完毕，快乐的游戏吧！", Manager.textTop_message);
        foreach (var name in names)
        {
            Assert.Equal(fresh[name], Data(name));
        }
    }

    [Fact]
    public void A_transfer_cut_mid_file_resumes_at_the_next_start_with_a_range_request_and_ends_with_the_right_md5()
    {
        using var log = new LogRecorder();
        _host.WriteGame(_host.ContentFolder);
        var big = ServerTree.Bytes(4 * 1024 * 1024, 34);
        var small = ServerTree.Bytes(2000, 35);
        _host.Tree.Put("big.bin", big).Put("small.bin", small);
        _host.WriteData("big.bin", "old big");

        // This run: cut at 1.5 MB, then every try refused, so the run ends on the old build.
        _host.Server.Intercept = r => r.FilePath != "big.bin" ? null : r.Range is null ? ReplyPlan.DropAfter(1_500_000) : ReplyPlan.WithStatus(503);
        // The staged path is derived from the list entry, so this entry has to carry the same
        // path, MD5 and size text as the one the host reads from the list.
        var entry = new UpdateListEntry("big.bin", "big.bin", ServerTree.Md5(big), big.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var part = new StagingArea(_host.DataPath).StagedPath(entry) + DownloadTransfer.ResumableSuffix;
        _host.Start();
        _host.StepUntil(() => _host.GameEntered);
        Assert.Equal("old big", File.ReadAllText(_host.DataPath + "big.bin"));
        // The refused tries must leave the kept bytes alone, neither truncating nor deleting them.
        Assert.Equal(1_500_000, new FileInfo(part).Length);

        var before = _host.Server.Requests.Count;
        _host.Restart();
        _host.StepUntil(() => _host.GameEntered);

        // A single file request also shows that small.bin was not fetched again; it was staged in
        // the first run.
        var resumed = Assert.Single(_host.Server.Requests.Skip(before), r => r.Kind == UpdateRequestKind.File);
        // The range is open-ended: of 4194304 bytes the first 1500000 are on disk, so 2694304 are
        // still to come.
        Assert.Equal(("big.bin", "bytes=1500000-"), (resumed.FilePath, resumed.Range));
        Assert.Contains("resumed " + new StagingArea(_host.DataPath).StagedPath(entry) + " from byte 1500000", log.Messages);
        Assert.Equal(ServerTree.Md5(big), ServerTree.Md5(Data("big.bin")));
        Assert.Equal(small, Data("small.bin"));
    }

    /// <summary>What a kept partial file holds: the real first bytes, or bytes that do not belong to the file.</summary>
    public static TheoryData<string, bool> KeptParts => new() { { "right bytes", true }, { "wrong bytes", false } };

    [Theory]
    [MemberData(nameof(KeptParts))]
    public void A_kept_part_is_resumed_when_it_fits_and_fetched_whole_when_the_joined_file_does_not_match(string kept, bool fits)
    {
        // The text names the case in the test's output; the flag beside it drives the body.
        _ = kept;
        using var log = new LogRecorder();
        _host.WriteGame(_host.ContentFolder);
        var big = ServerTree.Bytes(1024 * 1024, 36);
        _host.Tree.Put("big.bin", big);
        var entry = new UpdateListEntry("big.bin", "big.bin", ServerTree.Md5(big), big.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var staged = new StagingArea(_host.DataPath).StagedPath(entry);
        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
        // Plants the part where the downloader looks for it, before the host starts. The wrong
        // bytes have a plausible length of 300000, so nothing but the content gives them away.
        File.WriteAllBytes(staged + DownloadTransfer.ResumableSuffix, fits ? big[..300_000] : ServerTree.Bytes(300_000, 99));
        _host.ServeWithNginx();

        _host.Start();
        _host.StepUntil(() => _host.GameEntered);

        // Expected in both cases: whether the kept bytes belong to the file is not known until the
        // joined file is hashed.
        Assert.Contains("resumed " + staged + " from byte 300000", log.Messages);
        // The wrong part is reported once as a mismatch, and the equality below then proves that
        // the file was fetched again from the start.
        Assert.Equal(fits ? 0 : 1, log.Messages.Count(m => m.StartsWith("resumed " + staged + " does not match", StringComparison.Ordinal)));
        Assert.Equal(big, Data("big.bin"));
    }

    [Fact]
    public void A_server_that_ignores_ranges_gets_a_whole_download_for_a_kept_part()
    {
        _host.WriteGame(_host.ContentFolder);
        var big = ServerTree.Bytes(600_000, 37);
        _host.Tree.Put("big.bin", big);
        var entry = new UpdateListEntry("big.bin", "big.bin", ServerTree.Md5(big), big.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var staged = new StagingArea(_host.DataPath).StagedPath(entry);
        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
        File.WriteAllBytes(staged + DownloadTransfer.ResumableSuffix, big[..200_000]);
        using var plain = new WholeFileServer(big);

        // The callback runs after the fixture has set its own addresses and before the start-up,
        // so it replaces the download address while the list still comes from the fixture's
        // server.
        _host.Start(beforeStartUp: _ => AppConst.DownFileUrl = plain.BaseUrl + "update/downFile/-_-14-_-");
        _host.StepUntil(() => _host.GameEntered);

        // One request is enough: the 200 reply holds the whole file and must replace the kept
        // part. Appending it would give 800000 bytes instead of 600000.
        Assert.Equal(["bytes=200000-"], plain.Ranges);
        Assert.Equal(big, Data("big.bin"));
    }

    [Fact]
    public void A_restarted_check_cancels_the_old_batch_and_nothing_of_it_is_counted_or_put_in_place()
    {
        using var log = new LogRecorder();
        _host.WriteGame(_host.ContentFolder);
        var files = Enumerable.Range(1, 3).ToDictionary(i => "f" + i + ".bin", i => ServerTree.Bytes(20_000 * i, 40 + i));
        foreach (var (path, content) in files)
        {
            _host.Tree.Put(path, content);
            _host.WriteData(path, "old " + path);
        }

        var stalls = 0;
        // The first request for f2.bin stalls after 5000 bytes; the one made by the new check gets
        // a normal reply.
        _host.Server.Intercept = r => r.FilePath == "f2.bin" && Interlocked.Increment(ref stalls) == 1 ? ReplyPlan.StallAfter(5000) : null;
        _host.Start();
        // f1 and f3 are done and f2 hangs, so the batch stands at two of three.
        _host.StepUntil(() => Manager.downLoadFiles is { process: 2 });
        // Kept so that the replacement batch can be recognised by identity and the old one
        // inspected afterwards.
        var first = Manager.downLoadFiles!;
        Assert.Equal("old f2.bin", File.ReadAllText(_host.DataPath + "f2.bin"));
        Assert.Equal("old f1.bin", File.ReadAllText(_host.DataPath + "f1.bin"));

        // The watchdog gives the stalled batch up; the new check needs only f2 (f1 and f3 are staged).
        _host.StepUntil(() => Manager.downLoadFiles != first);
        var second = Manager.downLoadFiles!;
        _host.StepUntil(() => _host.GameEntered);

        Assert.True(first.Cancellation.IsCancellationRequested);
        // Still 2: the cancelled f2 transfer ended after its batch was given up and must not be
        // added to the count.
        Assert.Equal(2, first.process);
        // The new batch holds f2 alone: one file, one processed, none failed.
        Assert.Equal((1, 1, 0), (second.max, second.process, second.failed));
        Assert.Equal(["f1.bin", "f2.bin", "f2.bin", "f3.bin"], _host.FileRequests.Order());
        // The cancelled transfer logs a failure line that starts with its entry in the old batch
        // and ends with the reason.
        Assert.Contains(log.Messages, m => m.StartsWith("下载失败" + first.files.Single(f => f.Contains("f2.bin", StringComparison.Ordinal)), StringComparison.Ordinal) && m.EndsWith("cancelled: its batch was given up", StringComparison.Ordinal));
        foreach (var (path, content) in files)
        {
            Assert.Equal(content, Data(path));
        }
    }

    [Fact]
    public void Hostile_list_entries_are_skipped_each_with_a_line_naming_it_while_the_rest_updates()
    {
        using var log = new LogRecorder();
        _host.WriteGame(_host.ContentFolder);
        var content = ServerTree.Bytes(1000, 50);
        _host.Tree.Put("good.bin", content);
        var md5 = ServerTree.Md5(content);
        // Pairs raw JSON with the reason the log must give. The size 18446744073709551616 is 2^64,
        // one more than an unsigned 64-bit number can hold.
        var hostile = new (string Json, string Problem)[]
        {
            ("{\"filePath\":\"a.bin\"}", "md5Value missing"),
            ("{\"filePath\":\"b.bin\",\"md5Value\":\"" + md5 + "\"}", "fileSize missing"),
            ("{\"filePath\":\"c.bin\",\"md5Value\":\"" + md5 + "\",\"fileSize\":\"18446744073709551616\"}", "fileSize is not a byte count that fits 64 bits"),
            ("{\"filePath\":\"d.bin\",\"md5Value\":\"" + md5 + "\",\"fileSize\":\"-1\"}", "fileSize is not a byte count that fits 64 bits"),
            ("{\"filePath\":\"e.bin\",\"md5Value\":\"../../../../evil\",\"fileSize\":\"1000\"}", "md5Value is not 32 hexadecimal digits"),
            ("{\"filePath\":7,\"md5Value\":\"" + md5 + "\",\"fileSize\":\"1000\"}", "filePath is number"),
            ("{\"filePath\":\".update/install.json\",\"md5Value\":\"" + md5 + "\",\"fileSize\":\"1000\"}", "filePath inside the host's staging folder"),
            ("\"good.bin\"", "not an object"),
            ("{\"filePath\":\"good.bin\",\"md5Value\":\"" + md5 + "\",\"fileSize\":\"1000\"}", "listed twice"),
        };
        // The valid entry goes first, which makes the later "good.bin" the duplicate. Its size is
        // a bare number here and a string in the hostile entries; the number is accepted as well.
        _host.Tree.WriteRawList("{\"md5List\":[{\"filePath\":\"good.bin\",\"md5Value\":\"" + md5 + "\",\"fileSize\":1000},"
            + string.Join(",", hostile.Select(h => h.Json)) + "]}");

        _host.Start();
        _host.StepUntil(() => _host.GameEntered);

        foreach (var (json, problem) in hostile)
        {
            // The log must repeat the entry's JSON exactly as it stood in the list.
            Assert.Contains("file list entry skipped (" + problem + "): " + json, log.Messages);
        }

        Assert.Equal(["good.bin"], _host.FileRequests);
        Assert.Equal(content, Data("good.bin"));
        // Skipped entries must not make the whole check count as failed and be repeated.
        Assert.Equal(1, Manager.tryTimes);
    }

    [Fact]
    public void List_retries_wait_longer_each_time_say_why_and_leave_the_error_line_up_to_be_read()
    {
        using var log = new LogRecorder();
        _host.WriteGame(_host.ContentFolder);
        _host.Server.Intercept = r => r.Kind == UpdateRequestKind.FileList ? ReplyPlan.WithStatus(503) : null;
        var listAt = new List<double>();
        // Negative until the error line is first seen, so a time of 0 would still count as shown.
        var errorShownAt = -1d;

        _host.Start();
        _host.StepUntil(() =>
        {
            // The request count rises in real time, but the stamp is world time, the clock in
            // which the pauses are measured.
            if (_host.ListRequests > listAt.Count)
            {
                listAt.Add(_host.World.Time.UnscaledTime);
            }

            if (errorShownAt < 0 && Manager.TextUpdateError!.ActiveSelf)
            {
                errorShownAt = _host.World.Time.UnscaledTime;
            }

            return _host.GameEntered;
        });

        // These lines announce the pause before the next try; the first and last are pinned at 1 s
        // and 8 s.
        var waits = log.Messages.Where(m => m.StartsWith("update check ", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, waits.Count);
        Assert.All(waits, w => Assert.Contains("(status 503)", w, StringComparison.Ordinal));
        Assert.EndsWith("next try in 1 s", waits[0], StringComparison.Ordinal);
        Assert.EndsWith("next try in 8 s", waits[3], StringComparison.Ordinal);
        Assert.Equal(4, listAt.Count);
        // Compares the last gap with the first, which leaves room for the frames a reply takes to
        // arrive.
        Assert.True(listAt[3] - listAt[2] > listAt[1] - listAt[0], "the pauses between list requests grow");
        // Stepping stopped when the game was entered, so the current time is the moment of entry.
        // The 1e-6 absorbs rounding from adding up many frame steps.
        Assert.True(_host.World.Time.UnscaledTime - errorShownAt >= UpdateManager.ErrorDisplaySeconds - 1e-6, "the error line stayed up for " + (_host.World.Time.UnscaledTime - errorShownAt) + " s");
    }

    /// <summary>
    /// Maps each path relative to the data folder to its MD5. Ordinal sorting gives two snapshots
    /// the same order, so they can be compared directly.
    /// </summary>
    private SortedDictionary<string, string> LocalFiles() =>
        new(Directory.EnumerateFiles(_host.DataPath, "*", SearchOption.AllDirectories).ToDictionary(f => f[_host.DataPath.Length..], f => ServerTree.Md5(File.ReadAllBytes(f))), StringComparer.Ordinal);

    /// <summary>A bare HTTP/1.1 server on loopback that answers every request with the whole file (200), whatever its "Range".</summary>
    private sealed class WholeFileServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which BaseUrl reads back once the listener has
        /// started.
        /// </summary>
        private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
        private readonly System.Collections.Concurrent.ConcurrentQueue<string?> _ranges = new();

        public WholeFileServer(byte[] content)
        {
            _listener.Start();
            // The loop serves one client at a time and has no exit of its own: Dispose stops the
            // listener, the pending accept throws, and the discarded task ends with that
            // exception.
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    var head = new StringBuilder();
                    var one = new byte[1];
                    // Reads byte by byte to stop exactly at the blank line that ends the request
                    // head; a read of 0 means the client closed early.
                    while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
                    {
                        head.Append((char)one[0]);
                    }

                    // Stores the value after the six characters of "Range:", or null for a request
                    // without that header, so Ranges has an entry per request.
                    _ranges.Enqueue(head.ToString().Split("\r\n").FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim());
                    // The connection is closed after one reply, so the head says so and the client
                    // does not try to reuse it.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + content.Length + "\r\nConnection: close\r\n\r\n"));
                    await stream.WriteAsync(content);
                }
            });
        }

        public string BaseUrl => "http://127.0.0.1:" + ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port + "/";

        public IReadOnlyList<string?> Ranges => [.. _ranges];

        public void Dispose() => _listener.Stop();
    }

    /// <summary>
    /// Thrown from InstallHook to break off the install between two files, leaving the folder as an
    /// ended process would.
    /// </summary>
    private sealed class SimulatedKill : Exception
    {
        public SimulatedKill()
            : base("killed while putting files in place")
        {
        }
    }
}
