using Zendra.DevServer.Web;

namespace Zendra.Host.Tests.Web;

/// <summary>A WebSocket server speaking the echo endpoint's test commands: Kestrel's or Node's ws package.</summary>
public sealed class WsPeer : IAsyncDisposable
{
    private readonly WebEchoServer? _kestrel;
    private readonly NodeWsPeer? _node;

    private WsPeer(WebEchoServer? kestrel, NodeWsPeer? node)
    {
        _kestrel = kestrel;
        _node = node;
        EchoUrl = kestrel is not null ? kestrel.WebSocketUrl + "ws/echo" : node!.Url;
    }

    public string EchoUrl { get; }

    public static WsPeer Start(string kind)
    {
        if (kind == "node")
        {
            return new WsPeer(null, NodeWsPeer.Start());
        }

        var server = new WebEchoServer();
        server.Start();
        return new WsPeer(server, null);
    }

    /// <summary>Ends the server mid-session: its connections drop without a closing handshake.</summary>
    public async Task KillAsync()
    {
        if (_node is not null)
        {
            _node.Kill();
            return;
        }

        _kestrel!.DropSockets();
        await _kestrel.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _node?.Dispose();
        if (_kestrel is not null)
        {
            await _kestrel.DisposeAsync();
        }
    }
}
