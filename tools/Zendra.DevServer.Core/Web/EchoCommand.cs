using System.Globalization;
using System.Net.WebSockets;
using System.Text;

namespace Zendra.DevServer.Web;

/// <summary>
/// What the echo room does with one message. A text beginning with "!" is a command for tests:
/// "!burst N [SIZE]" sends the texts "0" … "N-1" (each padded with "." to SIZE bytes);
/// "!frag PARTS TEXT" sends TEXT as one message in PARTS frames; "!close CODE REASON" starts the
/// closing handshake with that code; "!abort" cuts the connection; "!binary N" sends N bytes as a
/// binary message. Anything else comes back as it was sent.
/// </summary>
public static class EchoCommand
{
    public const int MaxBurst = 1_000_000;

    public static async Task RunAsync(WebSocketSession session, WebSocketMessage message)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(message);
        var text = message.Type == WebSocketMessageType.Text ? Encoding.UTF8.GetString(message.Bytes.Span) : "";
        if (!text.StartsWith('!'))
        {
            await session.TrySendAsync(message.Bytes, message.Type, endOfMessage: true).ConfigureAwait(false);
            return;
        }

        var words = text.Split(' ', 3);
        switch (words[0])
        {
            case "!burst" when words.Length >= 2 && Number(words[1]) is int count and <= MaxBurst:
                var size = words.Length == 3 ? Number(words[2]) ?? 0 : 0;
                for (var i = 0; i < count; i++)
                {
                    var item = i.ToString(CultureInfo.InvariantCulture);
                    await session.TrySendAsync(Encoding.UTF8.GetBytes(item.PadRight(Math.Min(size, WebSocketHub.MaxMessageBytes), '.')), WebSocketMessageType.Text, true).ConfigureAwait(false);
                }

                break;
            case "!frag" when words.Length == 3 && Number(words[1]) is int parts and > 0:
                var bytes = Encoding.UTF8.GetBytes(words[2]);
                var step = Math.Max(1, (bytes.Length + parts - 1) / parts);
                for (var at = 0; at < bytes.Length || at == 0; at += step)
                {
                    var end = Math.Min(bytes.Length, at + step);
                    await session.TrySendAsync(bytes.AsMemory(at, end - at), WebSocketMessageType.Text, end >= bytes.Length).ConfigureAwait(false);
                    if (end >= bytes.Length)
                    {
                        break;
                    }
                }

                break;
            case "!close" when words.Length >= 2 && Number(words[1]) is int code:
                await session.CloseAsync((WebSocketCloseStatus)code, words.Length == 3 ? words[2] : "").ConfigureAwait(false);
                break;
            case "!abort":
                session.Abort();
                break;
            case "!binary" when words.Length == 2 && Number(words[1]) is int length and >= 0 and <= WebSocketHub.MaxMessageBytes:
                await session.TrySendAsync(new byte[length], WebSocketMessageType.Binary, true).ConfigureAwait(false);
                break;
            default:
                await session.TrySendAsync(message.Bytes, message.Type, endOfMessage: true).ConfigureAwait(false);
                break;
        }
    }

    private static int? Number(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= 0 ? value : null;
}
