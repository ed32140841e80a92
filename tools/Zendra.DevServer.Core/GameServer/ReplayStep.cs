using System.Text.Json;

namespace Zendra.DevServer.GameServer;

/// <summary>One action of a replay script.</summary>
public abstract record ReplayStep
{
    /// <summary>Writes these bytes as they are, in one write.</summary>
    public sealed record Send(byte[] Bytes) : ReplayStep;

    /// <summary>Encodes a protocol message by name and sends it framed.</summary>
    public sealed record Message(string Name, JsonElement Values) : ReplayStep;

    /// <summary>Pauses, so that the chunks around it tend to arrive in separate reads.</summary>
    public sealed record Delay(int Milliseconds) : ReplayStep;

    /// <summary>Waits until the host has sent this many messages in total on the connection.</summary>
    public sealed record WaitForClient(int Count) : ReplayStep;

    /// <summary>Ends the connection: gracefully, or at once with a reset.</summary>
    public sealed record Close(bool Abort) : ReplayStep;
}
