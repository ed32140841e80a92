/*
 * Drives WebFetcher through its kinds of source: HTTP from a local TestHttpServer, plain files,
 * and entries inside zip archives. A fetch starts at once and reports through Completion, IsDone
 * and Error, so most tests wrap the call in Finish, which waits with a limit before results are
 * read. Tests that leave Finish out do so to check the state right after the start. Failures are
 * expected as text in Error, not as exceptions.
 */
using System.IO.Compression;
using System.Text;
using Xunit;
using Zendra.Engine.Platform;

namespace Zendra.Engine.Tests.Platform;

public sealed class WebFetcherTests : IDisposable
{
    /// <summary>
    /// Limits how long Finish waits, so a fetch that never completes fails its test instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so routes, recorded requests and
    /// files start out empty every time.
    /// </summary>
    private readonly TestHttpServer _server = new();
    private readonly WebFetcher _fetcher = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        // The fetcher goes first, while the server and the folder it may be reading from still
        // exist.
        _fetcher.Dispose();
        _server.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Get_of_200_gives_body_bytes_and_text_and_no_error()
    {
        _server.Reply("/ok", 200, "OK", "héllo");

        using var fetch = Finish(_fetcher.Get(_server.Url("/ok")));

        Assert.Null(fetch.Error);
        Assert.Equal(200, fetch.StatusCode);
        Assert.Equal("héllo", fetch.Text);
        // The accented letter takes two bytes in UTF-8, so the text has five characters and the
        // body six bytes.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), fetch.Bytes);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void Error_status_is_reported_as_status_line_text_and_keeps_the_body(int status, string reason)
    {
        _server.Reply("/bad", status, reason, "server said no");

        using var fetch = Finish(_fetcher.Get(_server.Url("/bad")));

        // An error status fills Error but does not discard the answer: status code and body stay
        // readable.
        Assert.Equal($"HTTP/1.1 {status} {reason}", fetch.Error);
        Assert.Equal(status, fetch.StatusCode);
        Assert.Equal("server said no", fetch.Text);
    }

    [Fact]
    public void Slow_server_ends_in_timeout_error_and_start_does_not_wait_for_it()
    {
        _server.Stall("/slow");

        // Finish is left out here because the next lines check the fetch while it is still
        // running. The route never answers, so only the timeout of one second can end it.
        using var fetch = _fetcher.Get(_server.Url("/slow"), TimeSpan.FromSeconds(1));

        Assert.False(fetch.IsDone);
        Assert.Null(fetch.Error);
        Assert.Null(fetch.Bytes);
        Finish(fetch);
        Assert.Equal("Request timeout", fetch.Error);
        Assert.Null(fetch.Bytes);
    }

    /// <summary>
    /// The negative row is -5 and not -1, because -1 millisecond is Timeout.InfiniteTimeSpan and
    /// would mean no limit.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Zero_or_negative_timeout_times_out_at_once(int milliseconds)
    {
        _server.Stall("/slow");

        using var fetch = Finish(_fetcher.Get(_server.Url("/slow"), TimeSpan.FromMilliseconds(milliseconds)));

        Assert.Equal("Request timeout", fetch.Error);
    }

    [Fact]
    public void Unbounded_timeouts_are_accepted()
    {
        _server.Reply("/ok", 200, "OK", "fine");

        using var infinite = Finish(_fetcher.Get(_server.Url("/ok"), Timeout.InfiniteTimeSpan));
        // TimeSpan.MaxValue is longer than .NET timers accept, so it has to be treated as no limit
        // and must not cause an exception.
        using var huge = Finish(_fetcher.Get(_server.Url("/ok"), TimeSpan.MaxValue));

        Assert.Equal(("fine", "fine"), (infinite.Text, huge.Text));
    }

    [Fact]
    public void Connection_closed_mid_body_is_an_error_not_a_short_success()
    {
        // The status is 200 and ten bytes do arrive, but 990 of the promised ones are missing.
        // Handing out the short body would pass damaged data off as complete.
        _server.CutShort("/cut", promised: 1000, sent: 10);

        using var fetch = Finish(_fetcher.Get(_server.Url("/cut")));

        Assert.NotNull(fetch.Error);
        Assert.Contains("Connection closed", fetch.Error, StringComparison.Ordinal);
        Assert.Null(fetch.Bytes);
    }

    [Fact]
    public void Refused_connection_reports_an_error()
    {
        var port = _server.Port;
        // Stopping the server frees its port, so a connection to it is refused. Teardown disposes
        // the server again, which it tolerates.
        _server.Dispose();

        using var fetch = Finish(_fetcher.Get($"http://127.0.0.1:{port}/gone"));

        Assert.StartsWith("Cannot connect to destination host", fetch.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Post_of_text_fields_is_url_encoded_in_order()
    {
        _server.Echo("/echo");
        var form = new WebForm().AddField("name", "ann b").AddField("age", "7");

        using var fetch = Finish(_fetcher.Post(_server.Url("/echo"), form));

        Assert.Null(fetch.Error);
        // Echo puts the content type ahead of the body. The space in "ann b" is sent as a plus
        // sign, and the fields keep the order in which they were added.
        Assert.Equal("application/x-www-form-urlencoded\n\nname=ann+b&age=7", fetch.Text);
        Assert.Equal("POST", Assert.Single(_server.Requests).Method);
    }

    [Fact]
    public void Post_with_a_file_part_is_multipart_with_field_and_file_names()
    {
        _server.Echo("/echo");
        // Adding a file is what switches the form to multipart. The last argument is the type of
        // the file part alone, while the request's own header also carries a boundary.
        var form = new WebForm()
            .AddField("user", "ann")
            .AddFile("upload", Encoding.UTF8.GetBytes("FILEDATA"), "report.txt", "multipart/form-data");

        using var fetch = Finish(_fetcher.Post(_server.Url("/echo"), form));

        Assert.Null(fetch.Error);
        var text = fetch.Text!;
        Assert.StartsWith("multipart/form-data; boundary=", text, StringComparison.Ordinal);
        // The names are expected without quotes around them.
        Assert.Contains("name=user", text, StringComparison.Ordinal);
        Assert.Contains("ann", text, StringComparison.Ordinal);
        Assert.Contains("name=upload; filename=report.txt", text, StringComparison.Ordinal);
        Assert.Contains("FILEDATA", text, StringComparison.Ordinal);
    }

    [Fact]
    public void File_url_reads_the_file_including_the_four_slash_form()
    {
        var path = _temp.Write("data/files.txt", "a.lua|x\n");

        using var plain = Finish(_fetcher.Get("file://" + path));
        // A rooted path such as /tmp/a.txt brings its own slash, so this prefix gives four slashes
        // and the one above three.
        using var fourSlashes = Finish(_fetcher.Get("file:///" + path));

        Assert.Null(plain.Error);
        Assert.Equal("a.lua|x\n", plain.Text);
        Assert.Equal("a.lua|x\n", fourSlashes.Text);
    }

    [Fact]
    public void Jar_url_reads_an_entry_of_a_zip_archive()
    {
        _temp.Write("package/StreamingAssets/ini", "host-14-false-true-false-false");
        _temp.Write("package/StreamingAssets/lua/main.lua", "print(1)");
        var archive = _temp.File("base.apk");
        // Create puts each file under "assets/", which is why the URLs below ask for that folder
        // although the source folder has another name.
        PackageArchive.Create(_temp.File("package/StreamingAssets"), archive);

        using var ini = Finish(_fetcher.Get("jar:file://" + archive + "!/assets/ini"));
        using var script = Finish(_fetcher.Get("jar:file://" + archive + "!/assets/lua/main.lua"));
        // The doubled slash must still find the entry "assets/lua/main.lua", as happens when a
        // base path and a relative path both bring a slash.
        using var doubled = Finish(_fetcher.Get("jar:file://" + archive + "!/assets//lua/main.lua"));

        Assert.Null(ini.Error);
        Assert.Equal("host-14-false-true-false-false", ini.Text);
        Assert.Equal("print(1)", script.Text);
        Assert.Equal("print(1)", doubled.Text);
    }

    [Fact]
    public void Archive_replaced_on_disk_is_read_afresh()
    {
        _temp.Write("v1/ini", "one");
        _temp.Write("v2/ini", "second");
        var archive = _temp.File("base.apk");
        PackageArchive.Create(_temp.File("v1"), archive);
        // This fetch has to finish before the archive is replaced, so that anything kept from the
        // first version could show up in the second read.
        using var first = Finish(_fetcher.Get("jar:file://" + archive + "!/assets/ini"));

        PackageArchive.Create(_temp.File("v2"), archive);
        // Moves the write time a minute ahead, so the two versions differ in it even if both were
        // created within the clock's resolution.
        File.SetLastWriteTimeUtc(archive, DateTime.UtcNow.AddMinutes(1));
        using var second = Finish(_fetcher.Get("jar:file://" + archive + "!/assets/ini"));

        Assert.Equal("one", first.Text);
        Assert.Equal("second", second.Text);
    }

    [Fact]
    public void Many_parallel_reads_of_one_archive_all_succeed()
    {
        for (var i = 0; i < 40; i++)
        {
            _temp.Write($"pkg/f{i}.txt", "content " + i);
        }

        var archive = _temp.File("many.apk");
        PackageArchive.Create(_temp.File("pkg"), archive);

        // ToList runs the query at once, so all 40 fetches are started before the first one is
        // waited for.
        var fetches = Enumerable.Range(0, 40).Select(i => _fetcher.Get($"jar:file://{archive}!/assets/f{i}.txt")).ToList();

        for (var i = 0; i < fetches.Count; i++)
        {
            Assert.Equal("content " + i, Finish(fetches[i]).Text);
            fetches[i].Dispose();
        }
    }

    [Fact]
    public void Missing_local_targets_report_an_error_naming_the_path_at_once()
    {
        var missingFile = _temp.File("nothing-here.txt");
        var archive = _temp.File("real.zip");
        // The block has to end before the archive is read, because the zip directory is written
        // only on dispose.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            zip.CreateEntry("assets/present.txt");
        }

        // A missing file or archive must be reported before Get returns, so these two fetches are
        // not passed to Finish. A missing entry shows only once the archive has been opened, so
        // that one is waited for.
        using var file = _fetcher.Get("file://" + missingFile);
        using var noArchive = _fetcher.Get("jar:file://" + _temp.File("none.apk") + "!/assets/x");
        using var noEntry = Finish(_fetcher.Get("jar:file://" + archive + "!/assets/absent.txt"));

        Assert.True(file.IsDone);
        Assert.Contains(missingFile, file.Error, StringComparison.Ordinal);
        Assert.True(noArchive.IsDone);
        Assert.Contains(_temp.File("none.apk"), noArchive.Error, StringComparison.Ordinal);
        Assert.Contains("assets/absent.txt", noEntry.Error, StringComparison.Ordinal);
        // The message names both the entry and the archive, since either one alone would not
        // locate the problem.
        Assert.Contains(archive, noEntry.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ftp://example.invalid/x")]
    [InlineData("not a url")]
    [InlineData("jar:file:///no-separator.apk")]
    public void Unusable_urls_fail_at_once_without_throwing(string url)
    {
        using var fetch = _fetcher.Get(url);

        // No wait comes before this check: an unsupported scheme, a text that is no URL and a jar
        // URL without "!" must all be rejected during the call.
        Assert.True(fetch.IsDone);
        Assert.NotNull(fetch.Error);
        Assert.Null(fetch.Bytes);
    }

    [Fact]
    public void Texture_decodes_a_png_body()
    {
        _server.Reply("/img.png", 200, "OK", PngFile.Gradient(3, 2), "image/png");

        using var fetch = Finish(_fetcher.Get(_server.Url("/img.png")));

        var texture = fetch.Texture;
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // Reading the property twice gives the same object, so callers share one texture and do
        // not get a new one per read.
        Assert.Same(texture, fetch.Texture);
    }

    [Fact]
    public void Texture_fetch_has_the_image_decoded_when_done()
    {
        _server.Reply("/img.png", 200, "OK", PngFile.Gradient(4, 4), "image/png");
        var path = _temp.Write("local.png", PngFile.Gradient(2, 3));

        using var remote = Finish(_fetcher.GetTexture(_server.Url("/img.png")));
        using var local = Finish(_fetcher.GetTexture("file://" + path));

        Assert.True(remote.DecodesTexture);
        Assert.Equal(4, remote.Texture!.Width);
        // The texture takes its name from the file without the extension, so local.png gives
        // "local".
        Assert.Equal(("local", 3), (local.Texture!.Name, local.Texture.Height));
    }

    [Fact]
    public void Texture_of_a_non_image_body_is_null()
    {
        _server.Reply("/text", 200, "OK", "not an image");

        using var fetch = Finish(_fetcher.Get(_server.Url("/text")));

        // A body that is no image gives null and not an exception, so callers need to check for
        // it.
        Assert.Null(fetch.Texture);
    }

    [Fact]
    public void Dispose_of_a_running_request_ends_it_as_aborted()
    {
        _server.Stall("/slow");
        var fetch = _fetcher.Get(_server.Url("/slow"));

        fetch.Dispose();

        // There is no wait after Dispose, so Dispose itself must complete the fetch, and Error has
        // to stay readable afterwards.
        Assert.True(fetch.IsDone);
        Assert.Equal("Request aborted", fetch.Error);
    }

    /// <summary>
    /// Blocks until the fetch completes and returns the same object, so a call can be wrapped and
    /// still be owned by the caller's using. Wait would throw if Completion had faulted, so each
    /// use also checks that failures are reported through Error.
    /// </summary>
    private static WebFetch Finish(WebFetch fetch)
    {
        Assert.True(fetch.Completion.Wait(s_bound), "fetch did not finish: " + fetch.Url);
        Assert.True(fetch.IsDone);
        return fetch;
    }
}
