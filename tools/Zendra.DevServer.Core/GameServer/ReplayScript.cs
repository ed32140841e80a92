/*
 * Turns the JSON text of a script into a list of typed steps: Parse walks "steps" in order and
 * ParseStep picks the kind by the property it finds. The whole text is parsed before a step is
 * played, so a malformed step stops the load instead of a connection midway. Message names and
 * values are not checked against the protocol here; that happens when the session encodes the
 * step.
 */
using System.Text.Json;

namespace Zendra.DevServer.GameServer;

/// <summary>
/// A scripted list of byte chunks and actions that the server plays to each new connection
/// instead of its welcome: for tests and demos of split frames, bad lengths, early closes.
/// <code>
/// { "steps": [
///     { "send": "00 00 00 02 07 09" },
///     { "message": "chat", "values": { "text": "hi" } },
///     { "delayMs": 50 },
///     { "waitForClient": 1 },
///     { "close": "graceful" }      // or "abort" (reset)
/// ] }
/// </code>
/// </summary>
public sealed class ReplayScript
{
    public ReplayScript(IReadOnlyList<ReplayStep> steps) => Steps = steps;

    public IReadOnlyList<ReplayStep> Steps { get; }

    public static ReplayScript Load(string path) => Parse(File.ReadAllText(path));

    public static ReplayScript Parse(string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var steps = new List<ReplayStep>();
        var index = 0;
        foreach (var step in document.RootElement.GetProperty("steps").EnumerateArray())
        {
            // Raised before parsing, so error texts count steps from 1.
            index++;
            steps.Add(ParseStep(step, index));
        }

        return new ReplayScript(steps);
    }

    private static ReplayStep ParseStep(JsonElement step, int index)
    {
        // The first property found in the order tested here decides: a step with both "send" and
        // "delayMs" is a Send, and its delay is ignored.
        if (step.TryGetProperty("send", out var send))
        {
            // Whitespace may stand anywhere, even inside a byte; an odd number of digits makes
            // FromHexString throw.
            var hex = new string([.. (send.GetString() ?? "").Where(c => !char.IsWhiteSpace(c))]);
            try
            {
                return new ReplayStep.Send(Convert.FromHexString(hex));
            }
            catch (FormatException)
            {
                throw new FormatException("step " + index + ": \"send\" must be hexadecimal bytes such as \"00 00 00 02 07 09\"");
            }
        }

        if (step.TryGetProperty("message", out var message))
        {
            // Cloned because the element outlives the document, which Parse disposes on return.
            // Missing values become {}, enough for a message without fields.
            var values = step.TryGetProperty("values", out var v) ? v.Clone() : JsonDocument.Parse("{}").RootElement.Clone();
            return new ReplayStep.Message(message.GetString() ?? "", values);
        }

        if (step.TryGetProperty("delayMs", out var delay))
        {
            return new ReplayStep.Delay(delay.GetInt32());
        }

        if (step.TryGetProperty("waitForClient", out var wait))
        {
            return new ReplayStep.WaitForClient(wait.GetInt32());
        }

        if (step.TryGetProperty("close", out var close))
        {
            return close.GetString() switch
            {
                "graceful" => new ReplayStep.Close(false),
                "abort" => new ReplayStep.Close(true),
                var other => throw new FormatException("step " + index + ": \"close\" is \"graceful\" or \"abort\", not \"" + other + "\""),
            };
        }

        throw new FormatException("step " + index + " has none of send, message, delayMs, waitForClient, close");
    }
}
