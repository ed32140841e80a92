using System.Text.Json;

namespace Zendra.DevServer.GameServer;

/// <summary>One message the server sends: its type byte, its name in the protocol file and its descriptor.</summary>
public sealed record ServerMessageType(byte Type, string Name, JsonElement Descriptor);
