using System.Buffers;
using System.Text.Json;

namespace Zendra.DevServer.GameServer;

/// <summary>
/// The demo game's protocol file: the server's message types with their descriptors, and the
/// names of the client's message types. The same file is what the demo scripts read.
/// </summary>
public sealed class GameProtocol
{
    private const string ResourceName = "game-protocol.json";

    private readonly Dictionary<string, ServerMessageType> _byName;

    private GameProtocol(IReadOnlyList<ServerMessageType> serverMessages, IReadOnlyDictionary<byte, string> clientMessages)
    {
        ServerMessages = serverMessages;
        ClientMessages = clientMessages;
        _byName = serverMessages.ToDictionary(m => m.Name);
    }

    /// <summary>Server message types in type order: element i is type i + 1.</summary>
    public IReadOnlyList<ServerMessageType> ServerMessages { get; }

    /// <summary>Client message names by type byte.</summary>
    public IReadOnlyDictionary<byte, string> ClientMessages { get; }

    /// <summary>The protocol shipped with the demo game (built into this program).</summary>
    public static GameProtocol LoadDefault()
    {
        using var stream = typeof(GameProtocol).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the demo protocol is not built into this program");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    public static GameProtocol Load(string path) => Parse(File.ReadAllText(path));

    public static GameProtocol Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var server = new List<ServerMessageType>();
        foreach (var message in root.GetProperty("serverMessages").EnumerateArray())
        {
            var type = message.GetProperty("type").GetByte();
            if (type != server.Count + 1)
            {
                throw new FormatException("serverMessages must list types 1, 2, 3, ... in order; found " + type + " at position " + (server.Count + 1));
            }

            server.Add(new ServerMessageType(type, message.GetProperty("name").GetString()!, message.GetProperty("descriptor").Clone()));
        }

        var client = new Dictionary<byte, string>();
        if (root.TryGetProperty("clientMessages", out var clientMessages))
        {
            foreach (var message in clientMessages.EnumerateArray())
            {
                client[message.GetProperty("type").GetByte()] = message.GetProperty("name").GetString()!;
            }
        }

        return new GameProtocol(server, client);
    }

    /// <summary>The descriptors as JSON texts, in type order: what the host's setDataDes takes.</summary>
    public string[] Descriptors() => [.. ServerMessages.Select(m => m.Descriptor.GetRawText())];

    public ServerMessageType Find(string name) =>
        _byName.TryGetValue(name, out var message) ? message : throw new KeyNotFoundException("no server message named \"" + name + "\"");

    /// <summary>A message body: the type byte, then the values laid out by the type's descriptor.</summary>
    public byte[] EncodeBody(string name, JsonElement values)
    {
        var message = Find(name);
        var output = new ArrayBufferWriter<byte>();
        output.GetSpan(1)[0] = message.Type;
        output.Advance(1);
        MessageEncoder.Encode(message.Descriptor, values, output);
        return output.WrittenSpan.ToArray();
    }

    public byte[] EncodeBody(string name, object values) => EncodeBody(name, JsonSerializer.SerializeToElement(values));
}
