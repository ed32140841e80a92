/*
 * Runs the sample game server on a local port and talks to it through RawGameClient, which plays
 * the host. Client frames carry a two-byte little-endian length, server frames a four-byte
 * big-endian one. Each test has to set _server because DisposeAsync disposes it without a null
 * check: the connection tests do so through Start, while the command and help tests assign a
 * server that they never start.
 */
using System.CommandLine;
using Xunit;
using Zendra.DevServer.Commands;
using Zendra.DevServer.GameServer;

namespace Zendra.Tools.Tests.DevServer;

public sealed class SampleGameServerTests : IAsyncLifetime
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(10);
    private SampleGameServer _server = null!;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_new_connection_is_welcomed_and_requests_are_answered()
    {
        Start(new GameServerOptions());
        using var client = new RawGameClient(_server.Port);

        var welcome = client.ReadFrame();
        // Type 1 is the welcome message, which arrives before the client has sent anything.
        Assert.Equal(1, welcome[0]);

        // Client type 1 is the login: 3, 0 is the little-endian length of "ann". The reply must
        // repeat that name as nick, this time in the server's big-endian layout.
        client.SendFrame(1, 3, 0, (byte)'a', (byte)'n', (byte)'n');
        var reply = client.ReadFrame();
        Assert.Equal(_server.Protocol.EncodeBody("loginReply", new
        {
            ok = true,
            userId = 100001,
            nick = "ann",
            gold = 12.5,
            items = new object[] { new { id = 1, count = 3 }, new { id = 2, count = 300 } },
        }), reply);

        client.SendFrame(2);
        // Request type 2 is answered with the profile message.
        Assert.Equal("03 00 2A 00 03 41 42 43 00 02 03 00 01 86 A0 01 01 07 00", GameProtocolTests.Hex(client.ReadFrame()));

        client.SendText("hello");
        // The text comes back as a chat message: type 04, length 0005, then the bytes of "hello".
        Assert.Equal("04 00 05 68 65 6C 6C 6F", GameProtocolTests.Hex(client.ReadFrame()));

        var session = await _server.WaitForSessionAsync(0, s_timeout);
        // The session records messages on the server's side, so the test waits until all three are
        // there before it compares them.
        await session.WaitForMessagesAsync(3, s_timeout);
        Assert.Equal(["frame 1", "frame 2", "text hello"], session.Messages().Select(m => m.IsText ? "text " + m.Text : "frame " + m.Type));
    }

    [Theory]
    [InlineData("graceful", true)]
    [InlineData("abort", false)]
    public async Task A_script_replays_its_chunks_and_closes(string close, bool orderly)
    {
        // The word CLOSE in the JSON is swapped for the theory's value before parsing, so both
        // cases share one script.
        Start(new GameServerOptions
        {
            Script = ReplayScript.Parse("""{ "steps": [ { "send": "00 00 00 00 FF" }, { "waitForClient": 1 }, { "message": "chat", "values": { "text": "x" } }, { "close": "CLOSE" } ] }""".Replace("CLOSE", close, StringComparison.Ordinal)),
        });
        using var client = new RawGameClient(_server.Port);

        // A send step goes out as raw bytes without a length in front, so exactly five bytes are
        // read instead of a frame. They also come first, which shows that no welcome precedes a
        // script.
        Assert.Equal("00 00 00 00 FF", GameProtocolTests.Hex(client.ReadExactly(5)));
        // A login while the script plays is recorded but not answered: the next frame is the script's.
        client.SendFrame(1, 1, 0, (byte)'a');
        // The login satisfies waitForClient, which lets the script go on to its chat message "x".
        Assert.Equal("04 00 01 78", GameProtocolTests.Hex(client.ReadFrame()));
        // A graceful close ends the stream normally and gives true; an abort resets the connection
        // and gives false.
        Assert.Equal(orderly, client.ReadToEnd());
        var session = await _server.WaitForSessionAsync(0, s_timeout);
        await session.WaitForHostCloseAsync(s_timeout);
    }

    [Fact]
    public async Task The_game_command_prints_its_port_and_stops_when_cancelled()
    {
        _server = new SampleGameServer();
        using var output = new StringWriter();
        using var stop = new CancellationTokenSource();

        // Port 0 lets the system pick a free port, so the test has to learn the number from the
        // printed output.
        var running = GameCommand.RunAsync(new GameServerOptions { Port = 0 }, output, stop.Token);
        await Wait.UntilAsync(() => output.ToString().Contains("listening", StringComparison.Ordinal), "the server to start", s_timeout);

        // Takes the text between the first colon and the next space: "x:5000 y" would give 5000.
        var port = int.Parse(output.ToString().Split(':')[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        using (var client = new RawGameClient(port))
        {
            Assert.Equal(1, client.ReadFrame()[0]);
        }

        // The client is already closed here, so cancelling is what ends the command. It must count
        // as a normal stop with exit code 0.
        await stop.CancelAsync();
        Assert.Equal(0, await running.WaitAsync(s_timeout));
        Assert.EndsWith("game server stopped" + Environment.NewLine, output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_help_explains_every_option()
    {
        _server = new SampleGameServer();
        using var output = new StringWriter();
        var root = new RootCommand("test") { GameCommand.Create() };

        root.Parse(["game", "--help"]).Invoke(new InvocationConfiguration { Output = output });

        var help = output.ToString();
        // The last entry is not an option but a phrase that the help has to contain.
        foreach (var option in new[] { "--port", "--script", "--protocol", "--no-welcome", "--silent", "0 picks a free port" })
        {
            Assert.Contains(option, help, StringComparison.Ordinal);
        }
    }

    private void Start(GameServerOptions options)
    {
        _server = new SampleGameServer(options);
        _server.Start();
    }
}
