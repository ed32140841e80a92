/*
 * Runs a real update server over a temporary folder and reads one 100-byte file from it with
 * HttpClient. xUnit builds a new instance for each test, so InitializeAsync gives each one its own
 * folder, server and request log. The range theory uses the server's normal replies, while the
 * other two tests set Intercept before sending, to cut a reply short or hold it back.
 */
using System.Net;
using System.Net.Http.Headers;
using Xunit;
using Zendra.DevServer.UpdateServer;

namespace Zendra.Tools.Tests.DevServer;

/// <summary>Byte ranges and injected faults of the Kestrel update server, seen by a real HTTP client.</summary>
public sealed class UpdateServerTests : IAsyncLifetime
{
    /// <summary>
    /// Each byte equals its own offset, so a slice shows where a reply began: offset 20 holds the
    /// value 20.
    /// </summary>
    private static readonly byte[] s_content = [.. Enumerable.Range(0, 100).Select(i => (byte)i)];
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zendra-update-range-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private UpdateServer? _server;

    private string FileUrl => _server!.BaseUrl + "update/downFile/-_-7-_-data.bin-_-" + new string('0', 32) + ".png";

    public Task InitializeAsync()
    {
        // The folders mirror FileUrl: its "7" and "data.bin" lead to 7/files/data.bin under the
        // root.
        Directory.CreateDirectory(Path.Combine(_root, "7", "files"));
        File.WriteAllBytes(Path.Combine(_root, "7", "files", "data.bin"), s_content);
        _server = new UpdateServer(_root);
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server!.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The file's last offset is 99. "bytes=-5" asks for the last five bytes, 95 to 99;
    /// "bytes=90-500" is cut at 99 and gives ten. Two ranges at once get the whole file with 200,
    /// and a start of 100 lies just past the end, hence 416.
    /// </summary>
    [Theory]
    [InlineData(null, 200, 0, 100, null)]
    [InlineData("bytes=0-9", 206, 0, 10, "bytes 0-9/100")]
    [InlineData("bytes=40-", 206, 40, 60, "bytes 40-99/100")]
    [InlineData("bytes=90-500", 206, 90, 10, "bytes 90-99/100")]
    [InlineData("bytes=-5", 206, 95, 5, "bytes 95-99/100")]
    [InlineData("bytes=0-1,5-6", 200, 0, 100, null)]
    [InlineData("bytes=100-", 416, 0, 0, "bytes */100")]
    public async Task Ranges_are_served_as_asked(string? range, int status, int start, int count, string? contentRange)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, FileUrl);
        if (range is not null)
        {
            // Adding the header unvalidated sends the row's text as written, so it can be compared
            // with what the server logged.
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await _http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.TryGetValues("Content-Range", out var values) ? values.Single() : null);
        if (status != 416)
        {
            Assert.Equal(s_content.AsSpan(start, count).ToArray(), body);
            Assert.Equal("bytes", response.Headers.AcceptRanges.Single());
        }

        Assert.Equal(range, _server!.Requests.Single().Range);
    }

    [Fact]
    public async Task A_dropped_range_sends_its_first_bytes_then_ends_the_connection()
    {
        _server!.Intercept = _ => ReplyPlan.DropAfter(7);
        using var request = new HttpRequestMessage(HttpMethod.Get, FileUrl);
        request.Headers.Range = new RangeHeaderValue(20, 59);

        // Returning at the headers matters: with default buffering SendAsync itself would throw on
        // the cut body, and the status and length could not be checked.
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        var stream = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        var failure = await Record.ExceptionAsync(() => stream.CopyToAsync(received));

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // Range ends are inclusive, so 20 to 59 is 40 bytes. The header promises all 40 though
        // only 7 arrive, which is how the client notices the loss.
        Assert.Equal(40, response.Content.Headers.ContentLength);
        Assert.IsAssignableFrom<IOException>(failure);
        Assert.Equal(s_content.AsSpan(20, 7).ToArray(), received.ToArray());
    }

    [Fact]
    public async Task A_silent_answer_holds_the_request_until_the_server_stops()
    {
        _server!.Intercept = _ => ReplyPlan.Silent;
        var pending = _http.GetAsync(FileUrl);
        // Waiting for the logged request proves it reached the server; otherwise the task could be
        // incomplete merely because nothing had been sent yet.
        await WaitForAsync(() => _server.Requests.Count == 1);
        Assert.False(pending.IsCompleted);

        // DisposeAsync runs after this as well, so the server has to accept being disposed once
        // stopped.
        await _server.StopAsync();

        await Assert.ThrowsAsync<HttpRequestException>(() => pending);
    }

    private static Task WaitForAsync(Func<bool> condition) => Wait.UntilAsync(condition, "the server", TimeSpan.FromSeconds(10));
}
