namespace Zendra.DevServer.GameServer;

/// <summary>One message from the host: a framed body (first byte = type) or a raw text without its "_gcgks_" end mark.</summary>
public sealed record ClientMessage(byte[] Body, string? Text)
{
    public bool IsText => Text is not null;

    /// <summary>The type byte of a framed body; 0 for a text or an empty body.</summary>
    public byte Type => !IsText && Body.Length > 0 ? Body[0] : (byte)0;

    public static ClientMessage Frame(byte[] body) => new(body, null);

    public static ClientMessage RawText(string text) => new([], text);
}
