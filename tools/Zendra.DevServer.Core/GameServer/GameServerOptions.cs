namespace Zendra.DevServer.GameServer;

/// <summary>How the sample game server behaves.</summary>
public sealed class GameServerOptions
{
    /// <summary>The port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The message types to speak; the demo game's protocol when not given.</summary>
    public GameProtocol? Protocol { get; init; }

    /// <summary>Played to every new connection instead of the welcome message; requests that arrive while it plays are not answered.</summary>
    public ReplayScript? Script { get; init; }

    /// <summary>Whether a new connection gets the welcome message (when there is no script).</summary>
    public bool Welcome { get; init; } = true;

    /// <summary>Whether requests (login, profile, ranking, texts) are answered.</summary>
    public bool Respond { get; init; } = true;
}
