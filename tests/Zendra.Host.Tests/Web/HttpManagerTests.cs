/*
 * Drives the scripts' HTTP manager from Lua against a local echo server and, in one test, nginx.
 * InitializeAsync starts the server, creates the web host and loads the get and post helpers,
 * which append each reply to the Lua table got. A test then issues requests and steps frames until
 * Got sees enough replies, or steps an exact amount of world time when a timeout is the subject.
 * xUnit makes a new instance per test, so the server, the host and got start fresh.
 */
using Xunit;
using Zendra.DevServer.Web;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;
using Zendra.Host.Web;

namespace Zendra.Host.Tests.Web;

/// <summary>Scripts' GET and POST through the real VM against the Kestrel echo and Debian's nginx.</summary>
[Collection(HostCollection.Name)]
public sealed class HttpManagerTests : IAsyncLifetime
{
    // get(url, timeOut) and post(url, table, timeOut) keep every reply in "got", in order.
    private const string Script = """
        got = {}
        local http = Zendra.LuaHelper.GetHttpManager()
        function get(url, timeOut) http:httpGetData(url, function(text) got[#got + 1] = text end, timeOut) end
        function post(url, t, timeOut) http:httpPostData(url, t, function(text) got[#got + 1] = text end, timeOut) end
        """;

    private readonly WebEchoServer _server = new();
    private WebHostFixture? _web;

    private WebHostFixture Web => _web!;

    /// <summary>
    /// Looked up through the facade at each use, so a test that destroys the manager's object has
    /// to keep its own reference first.
    /// </summary>
    private HttpManager Manager => AppFacade.Instance.GetManager<HttpManager>(ManagerName.HttpManager)!;

    public Task InitializeAsync()
    {
        _server.Start();
        _web = new WebHostFixture();
        // Has to follow the assignment above: Web reads _web, which is null until the fixture
        // exists.
        Web.Run(Script);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The host goes before the server it talks to; _web is still null if start-up failed
        // before it was assigned.
        _web?.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Error statuses give an empty text, while a redirect is followed: the escaped target becomes
    /// /bytes?size=5 and yields '01234'. Bodies are read as UTF-8, so the invalid byte ff turns
    /// into U+FFFD, and a leading byte order mark (efbbbf) is dropped.
    /// </summary>
    public static TheoryData<string, string> GetCases() => new()
    {
        { "bytes?size=12", "0123456789ab" },
        { "echo?status=500", "" },
        { "echo?status=404", "" },
        { "nothing-here", "" },
        { "redirect?to=/bytes%3Fsize%3D5", "01234" },
        { "raw?hex=ff41e282ac", "\uFFFDA€" },
        { "raw?hex=efbbbf41e282ac", "A€" },
    };

    [Theory]
    [MemberData(nameof(GetCases))]
    public void A_get_delivers_the_body_text_or_the_empty_string(string target, string expected)
    {
        Web.Run($"get('{_server.BaseUrl}{target}', 5000)");
        Web.StepUntil(() => Got(1));

        Assert.Equal(expected, Web.Run("return got[1]"));
        if (expected.Length == 0)
        {
            // The script sees the same empty string for each failure, so the status line is looked
            // for in the log instead.
            Assert.Contains(Web.Log.Messages, m => m.StartsWith("发生错误------------", StringComparison.Ordinal) && m.Contains("HTTP/1.1 ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_body_of_several_megabytes_arrives_whole()
    {
        Web.Run($"get('{_server.BaseUrl}bytes?size=5000000', 10000)");
        Web.StepUntil(() => Got(1));

        // Lua numbers reach C# as doubles, hence 5_000_000.0. The # operator counts bytes, which
        // equals the requested size because the body is plain ASCII digits.
        Assert.Equal(5_000_000.0, Web.Run("return #got[1]"));
        Assert.Equal("0123456789", Web.Run("return got[1]:sub(1, 10)"));
    }

    [Fact]
    public void A_zero_budget_times_out_before_the_call_returns()
    {
        // The server holds its answer for a minute, so a quick empty reply can come from the
        // timeout but not from the server.
        var url = _server.BaseUrl + "echo?delayMs=60000";

        Web.Run($"get('{url}', 0)");

        // No frame has been stepped since the request, so the empty reply must have been delivered
        // inside the get call itself.
        Assert.Equal("", Web.Run("return got[1]"));
        Assert.Contains("网络超时------------" + url, Web.Log.Messages);
        Assert.Equal(0, Manager.PendingCount);
    }

    /// <summary>
    /// The wait is the budget divided by 500, rounded up, times half a second: 1200 gives 3 waits
    /// or 1.5 s, 500 gives 1 or 0.5 s, and 501 already starts a second one, giving 1.0 s.
    /// </summary>
    [Theory]
    [InlineData(1200, 1.5)]
    [InlineData(500, 0.5)]
    [InlineData(501, 1.0)]
    public void The_budget_gives_one_half_second_wait_per_started_500_ms(int timeOut, double timedOutAt)
    {
        Web.Run($"get('{_server.BaseUrl}echo?delayMs=60000', {timeOut})");
        // Rounded because 0.1 has no exact binary form and a plain cast could lose a step; 1.5 s
        // becomes 15 steps.
        var steps = (int)Math.Round(timedOutAt / 0.1);

        // Stops one frame short of the limit to show that nothing is reported early; the single
        // step further down must then deliver the timeout.
        Web.Step(steps - 1, 0.1);
        Assert.Equal(0.0, Web.Run("return #got"));
        Web.Step(1, 0.1);

        Assert.Equal("", Web.Run("return got[1]"));
        Assert.Equal(0, Manager.PendingCount);
    }

    [Fact]
    public void A_post_sends_text_fields_booleans_and_numbers_url_encoded()
    {
        Web.Run($"post('{_server.BaseUrl}echo', {{ name = 'ann', age = 7, ok = true, no = false, ratio = 0.5 }}, 5000)");
        Web.StepUntil(() => Got(1));

        Web.Run("echo = require('cjson').decode(got[1])");
        Assert.Equal("application/x-www-form-urlencoded", Web.Run("return echo.contentType"));
        // Booleans arrive in .NET spelling, 'True' and 'False', and the Lua number 7 goes out
        // without a decimal part.
        Assert.Equal(new object?[] { "ann", "7", "True", "False", "0.5" }, Web.Lua.DoString("return echo.form.name, echo.form.age, echo.form.ok, echo.form.no, echo.form.ratio"));
    }

    [Fact]
    public void A_file_field_goes_as_a_multipart_file_part_and_a_missing_file_is_left_out()
    {
        var file = Path.Combine(Web.Host.PackageFolder, "photo.png");
        File.WriteAllBytes(file, [1, 2, 3, 4, 5]);
        var missing = Path.Combine(Web.Host.PackageFolder, "none.png");

        // A value starting with 'file:' is treated as a path to upload. The existing file turns
        // the request into multipart; the missing one adds no part and leaves its trace in the
        // log, so the echo lists one file.
        Web.Run($"post('{_server.BaseUrl}echo', {{ name = 'ann', photo = 'file:{file}', other = 'file:{missing}' }}, 5000)");
        Web.StepUntil(() => Got(1));

        Web.Run("echo = require('cjson').decode(got[1])");
        Assert.StartsWith("multipart/form-data", (string)Web.Run("return echo.contentType")!, StringComparison.Ordinal);
        // The count and length are doubles because cjson decodes JSON numbers to Lua numbers; 5.0
        // is the five bytes written above.
        Assert.Equal(new object?[] { "ann", 1.0, "photo", "photo.png", 5.0, "multipart/form-data" }, Web.Lua.DoString(
            "return echo.form.name, #echo.files, echo.files[1].name, echo.files[1].fileName, echo.files[1].length, echo.files[1].contentType"));
        Assert.Contains("find aFile  " + file, Web.Log.Messages);
        Assert.Contains("find file  size:5", Web.Log.Messages);
        Assert.Contains("file not exist " + missing, Web.Log.Messages);
    }

    [Fact]
    public void Callbacks_run_on_the_frame_loop_and_a_failing_one_is_logged_while_the_loop_goes_on()
    {
        Web.Run($$"""
            Zendra.LuaHelper.GetHttpManager():httpGetData('{{_server.BaseUrl}}bytes?size=3', function(text) error('callback failed on purpose') end, 5000)
            get('{{_server.BaseUrl}}bytes?size=4', 5000)
            """);
        // The transfers finish on other threads; nothing reaches the script until a frame runs.
        WebHostFixture.WaitFor(() => Manager.FinishedCount == 2);
        // Both transfers have finished by now and got is still empty, so completion alone does not
        // run a callback.
        Assert.Equal(0.0, Web.Run("return #got"));
        // Waits for one reply, not two, because the first callback raises its error without
        // appending anything.
        Web.StepUntil(() => Got(1));

        Assert.Equal("0123", Web.Run("return got[1]"));
        Assert.Contains(Web.Log.Entries, e => e.Message.Contains("callback failed on purpose", StringComparison.Ordinal));
        // Further frames would expose a reply delivered twice; the count has to stay at 1.
        Web.Step(40);
        Assert.Equal(1.0, Web.Run("return #got"));
    }

    [Fact]
    public void Destroying_the_manager_object_stops_requests_without_calling_back()
    {
        Web.Run($"get('{_server.BaseUrl}echo?delayMs=60000', 10000)");
        Assert.Equal(1, Manager.PendingCount);
        // Kept in a local so that PendingCount can be read after the object is destroyed, without
        // another facade lookup.
        var manager = Manager;

        // The script VM goes with the object, so a call back would be an error in the log.
        Web.Host.World.Destroy(Web.Host.GameManagerObject!);
        // 60 steps of 0.5 s are 30 s of world time, well past the 10 s budget, so a wait that
        // outlived the object would have logged its timeout by now.
        Web.Step(60, 0.5);

        Assert.Equal(0, manager.PendingCount);
        Assert.DoesNotContain(Web.Log.Messages, m => m.StartsWith("网络超时", StringComparison.Ordinal));
        Assert.DoesNotContain(Web.Log.Entries, e => e.Type == Zendra.Engine.Diagnostics.LogType.Exception);
    }

    [PeerFact("nginx")]
    public void Nginx_answers_reach_the_script_as_the_part_says()
    {
        var root = Path.Combine(Web.Host.PackageFolder, "www");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "a.txt"), "hello from nginx");
        // 0xE9 begins a multi-byte UTF-8 sequence that never continues, so the script gets 'caf'
        // followed by U+FFFD.
        File.WriteAllBytes(Path.Combine(root, "latin1.txt"), [0x63, 0x61, 0x66, 0xE9]);
        File.WriteAllBytes(Path.Combine(root, "big.bin"), [.. Enumerable.Range(0, 3 * 1024 * 1024).Select(i => (byte)('a' + (i % 26)))]);
        using var nginx = NginxServer.StartWithLocations(root, """
            location = /boom { return 500 "boom body"; }
            location = /moved { return 302 /a.txt; }
            location = /form { return 200 "posted"; }
            """);

        Web.Run($$"""
            get('{{nginx.BaseUrl}}a.txt', 5000)
            get('{{nginx.BaseUrl}}missing.txt', 5000)
            get('{{nginx.BaseUrl}}boom', 5000)
            get('{{nginx.BaseUrl}}moved', 5000)
            get('{{nginx.BaseUrl}}latin1.txt', 5000)
            get('{{nginx.BaseUrl}}big.bin', 10000)
            post('{{nginx.BaseUrl}}form', { name = 'ann' }, 5000)
            """);
        // One reply is due for each of the seven requests, failures included, since those call
        // back with an empty string.
        Web.StepUntil(() => Got(7));

        // Sorted so that the check does not depend on the order in which replies arrive. Texts
        // over 40 bytes are replaced by '#' and their length, so big.bin shows as '#3145728' (3 *
        // 1024 * 1024). The two empty strings come from the 404 and the 500, and the repeated
        // greeting from a.txt and the redirect to it.
        var replies = Web.Lua.DoString("local r = {} for i, t in ipairs(got) do r[i] = #t > 40 and ('#' .. #t) or t end table.sort(r) return unpack(r)");
        Assert.Equal(new object?[] { "", "", "#3145728", "caf\uFFFD", "hello from nginx", "hello from nginx", "posted" }, replies);
        // The log entry joins the error body and the status line with nothing between them.
        Assert.Contains(Web.Log.Messages, m => m == "发生错误------------boom bodyHTTP/1.1 500 Internal Server Error");
    }

    /// <summary>
    /// Uses 'at least', so a frame that delivers several replies at once cannot step past the
    /// target and leave the wait running.
    /// </summary>
    private bool Got(int count) => Web.Run("return #got") is double n && n >= count;
}
