using Zendra.DevServer.GameServer;
using Zendra.Engine.Diagnostics;

namespace Zendra.Desktop;

/// <summary>
/// The sample game server run inside the program on a free loopback port, so a game that talks
/// to a server works with nothing else running.
/// </summary>
public sealed class EmbeddedGameServer : IDisposable
{
    private EmbeddedGameServer(SampleGameServer server)
    {
        Server = server;
        Endpoint = new GameServerEndpoint("127.0.0.1", server.Port);
    }

    public SampleGameServer Server { get; }

    public GameServerEndpoint Endpoint { get; }

    public static EmbeddedGameServer Start()
    {
        var server = new SampleGameServer(new GameServerOptions { Port = 0 });
        server.Start();
        return new EmbeddedGameServer(server);
    }

    public void Dispose()
    {
        try
        {
            Server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException e)
        {
            Log.Warning("game server: stopping failed: " + e.InnerException?.Message);
        }
    }
}
