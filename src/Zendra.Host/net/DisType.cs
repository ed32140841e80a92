namespace Zendra.Host.Net;

/// <summary>Why a connection to the game server ended.</summary>
public enum DisType
{
    /// <summary>A read failed.</summary>
    Exception = 0,

    /// <summary>The peer closed the connection.</summary>
    Disconnect = 1,
}
