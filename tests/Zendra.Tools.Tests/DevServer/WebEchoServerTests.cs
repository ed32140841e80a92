/*
 * Starts a WebEchoServer for each test and drives it with HttpClient and ClientWebSocket. The HTTP
 * tests read back the JSON that describes a request, the statuses and bodies asked for in the
 * query, the redirect and the leaderboard. The socket tests send a line, or a command starting
 * with "!", and compare the replies in order. They share the Send and Receive helpers, and the
 * chat test also polls the server's OpenSockets count, because the server's side of a connection
 * changes on its own time.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Xunit;
using Zendra.DevServer.Web;

namespace Zendra.Tools.Tests.DevServer;

/// <summary>The Kestrel echo endpoints answer what tests and the demo rely on, seen by .NET's own clients.</summary>
public sealed class WebEchoServerTests : IAsyncLifetime
{
    private readonly WebEchoServer _server = new();
    /// <summary>
    /// With automatic redirects on, the client would follow the reply and the test would see the
    /// target page instead of the 302 and its Location.
    /// </summary>
    private readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false });

    public Task InitializeAsync()
    {
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task Echo_describes_query_form_fields_and_file_parts()
    {
        // A part added with a file name is expected under "files", and one without under "form";
        // the three bytes give the length checked below.
        using var multipart = new MultipartFormDataContent
        {
            { new StringContent("ann"), "name" },
            { new ByteArrayContent([1, 2, 3]), "photo", "me.png" },
        };

        using var get = JsonDocument.Parse(await _http.GetStringAsync(_server.BaseUrl + "echo?a=1&b=two"));
        using var form = JsonDocument.Parse(await (await _http.PostAsync(_server.BaseUrl + "echo", new FormUrlEncodedContent([new("name", "ann"), new("age", "7")]))).Content.ReadAsStringAsync());
        using var parts = JsonDocument.Parse(await (await _http.PostAsync(_server.BaseUrl + "echo", multipart)).Content.ReadAsStringAsync());

        Assert.Equal("GET", get.RootElement.GetProperty("method").GetString());
        Assert.Equal("two", get.RootElement.GetProperty("query").GetProperty("b").GetString());
        Assert.Equal("7", form.RootElement.GetProperty("form").GetProperty("age").GetString());
        Assert.Equal("ann", parts.RootElement.GetProperty("form").GetProperty("name").GetString());
        var file = Assert.Single(parts.RootElement.GetProperty("files").EnumerateArray());
        Assert.Equal(("photo", "me.png", 3), (file.GetProperty("name").GetString(), file.GetProperty("fileName").GetString(), file.GetProperty("length").GetInt32()));
    }

    /// <summary>
    /// The bytes row repeats a 62-character alphabet of digits, lower case and upper case: 70
    /// characters are one full pass plus the first eight, "01234567". In the raw row each byte is
    /// one ISO-8859-1 character, so 63 af 20 e9 reads as "c¯ é", provided the charset reaches the
    /// client's decoder. A target starting with "//" names another host and gets 400. A null body
    /// means that only the status is checked.
    /// </summary>
    [Theory]
    [InlineData("echo?status=500", 500, null)]
    [InlineData("echo?status=404", 404, null)]
    [InlineData("bytes?size=70", 200, "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ01234567")]
    [InlineData("raw?hex=63af20e9&type=text/plain;%20charset=iso-8859-1", 200, "c¯ é")]
    [InlineData("redirect?to=//elsewhere.example/", 400, null)]
    [InlineData("nothing-here", 404, null)]
    public async Task Endpoints_answer_the_status_and_body_asked_for(string target, int status, string? body)
    {
        using var response = await _http.GetAsync(_server.BaseUrl + target);

        Assert.Equal(status, (int)response.StatusCode);
        if (body is not null)
        {
            Assert.Equal(body, await response.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task Redirect_points_inside_the_server_and_the_leaderboard_keeps_the_best_score()
    {
        using var redirect = await _http.GetAsync(_server.BaseUrl + "redirect?to=/echo?x=1");
        await _http.PostAsync(_server.BaseUrl + "leaderboard", new FormUrlEncodedContent([new("name", "Zed"), new("score", "5000")]));
        // The lower score is sent last, so a board that kept the latest score instead of the best
        // would show 10 here.
        await _http.PostAsync(_server.BaseUrl + "leaderboard", new FormUrlEncodedContent([new("name", "Zed"), new("score", "10")]));

        Assert.Equal(HttpStatusCode.Redirect, redirect.StatusCode);
        Assert.Equal("/echo?x=1", redirect.Headers.Location!.OriginalString);
        Assert.Equal(("Zed", 5000L), _server.Leaderboard.Top()[0]);
    }

    [Fact]
    public async Task The_echo_socket_echoes_runs_commands_and_closes_with_the_code_asked_for()
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(_server.WebSocketUrl + "ws/echo"), CancellationToken.None);

        await Send(socket, "hello");
        Assert.Equal("hello", await Receive(socket));
        // Receive joins frames until the end of the message, so the text must come back whole
        // however many frames carry it.
        await Send(socket, "!frag 3 abcdefg");
        Assert.Equal("abcdefg", await Receive(socket));
        await Send(socket, "!burst 3 4");
        // The burst is three separate messages of four characters, each its index padded with
        // dots. List elements are evaluated left to right, so the three receives also check the
        // order.
        Assert.Equal(["0...", "1...", "2..."], [await Receive(socket), await Receive(socket), await Receive(socket)]);
        await Send(socket, "!close 4001 bye");
        // Read directly, since Receive returns just text and would hide that this is a close
        // message.
        var close = await socket.ReceiveAsync(new byte[16], CancellationToken.None);

        Assert.Equal(WebSocketMessageType.Close, close.MessageType);
        // The enum has no name for 4001, which lies in the range the WebSocket standard leaves to
        // applications, so the number is cast.
        Assert.Equal((WebSocketCloseStatus)4001, socket.CloseStatus);
        Assert.Equal("bye", socket.CloseStatusDescription);
    }

    [Fact]
    public async Task The_chat_room_sends_each_line_to_every_member_and_drop_after_cuts_a_session()
    {
        using var a = new ClientWebSocket();
        using var b = new ClientWebSocket();
        await a.ConnectAsync(new Uri(_server.WebSocketUrl + "ws/chat?dropAfter=2"), CancellationToken.None);
        await b.ConnectAsync(new Uri(_server.WebSocketUrl + "ws/chat"), CancellationToken.None);
        // ConnectAsync can return before the server has counted the socket. Waiting for two keeps
        // the first line from being sent before both sessions are open.
        await WaitForAsync(() => _server.OpenSockets == 2);

        await Send(a, "one");
        Assert.Equal("one", await Receive(a));
        Assert.Equal("one", await Receive(b));
        // This is the second line on a session opened with dropAfter=2, so it triggers the cut. It
        // must still reach b; whether a sees it is left open.
        await Send(a, "two");
        Assert.Equal("two", await Receive(b));

        // Messages may still be queued for a, so the loop reads past them until the broken
        // connection makes ReceiveAsync throw.
        await Assert.ThrowsAnyAsync<WebSocketException>(async () =>
        {
            while (true)
            {
                await a.ReceiveAsync(new byte[64], CancellationToken.None);
            }
        });
        // The count falls to one once the server lets go of the cut session, which also shows that
        // b's session survived.
        await WaitForAsync(() => _server.OpenSockets == 1);
    }

    private static Task Send(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Collects one whole message, appending chunks until EndOfMessage. The ten-second limit covers
    /// the whole message, not each chunk, so a missing reply ends in a cancellation instead of a
    /// hung test run.
    /// </summary>
    private static async Task<string> Receive(ClientWebSocket socket)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var text = new StringBuilder();
        var buffer = new byte[4096];
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, limit.Token);
            text.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
            if (result.EndOfMessage)
            {
                return text.ToString();
            }
        }
    }

    private static Task WaitForAsync(Func<bool> condition) => Wait.UntilAsync(condition, "the server", TimeSpan.FromSeconds(10));
}
