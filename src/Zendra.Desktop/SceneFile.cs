using System.Text.Json;
using Zendra.Host.Core;

namespace Zendra.Desktop;

/// <summary>What a scene file holds, read before it is loaded.</summary>
public static class SceneFile
{
    /// <summary>Whether any object of the scene has a component of the host's (Main, LogFileManager, ...).</summary>
    public static bool NamesHostComponents(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var host = HostComponents.Names.ToHashSet(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return Names(document.RootElement, host);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The scene loader reports what is wrong with the file.
            return false;
        }
    }

    private static bool Names(JsonElement element, HashSet<string> types) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().Any(p =>
            (p.Name == "type" && p.Value.ValueKind == JsonValueKind.String && types.Contains(p.Value.GetString()!)) || Names(p.Value, types)),
        JsonValueKind.Array => element.EnumerateArray().Any(e => Names(e, types)),
        _ => false,
    };
}
