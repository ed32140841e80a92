using System.Net.WebSockets;

namespace Zendra.DevServer.Web;

/// <summary>A whole received message.</summary>
public sealed record WebSocketMessage(WebSocketMessageType Type, ReadOnlyMemory<byte> Bytes);
