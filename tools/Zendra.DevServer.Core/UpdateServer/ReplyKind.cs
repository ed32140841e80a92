namespace Zendra.DevServer.UpdateServer;

/// <summary>How the server answers one request (tests use the faulty ones).</summary>
public enum ReplyKind
{
    /// <summary>The file or list from the tree, or 404 when it is not there.</summary>
    Normal,

    /// <summary>An error status with a short text body.</summary>
    Status,

    /// <summary>Reads the request and never answers; the connection stays open until the server stops.</summary>
    Silent,

    /// <summary>Sends the headers and the first bytes of the body, then stalls until the server stops.</summary>
    Stall,

    /// <summary>Sends the headers and the first bytes of the body, then drops the connection.</summary>
    Drop,
}
