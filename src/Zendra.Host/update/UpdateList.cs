using System.Globalization;
using System.Text.Json;
using Zendra.Engine.Diagnostics;

namespace Zendra.Host.Update;

/// <summary>
/// Reads the update server's list {"md5List":[{"filePath","md5Value","fileSize"}...]}. String
/// values are decoded (a name the packing tool wrote as "\u00E9" is "é"), then a doubled
/// backslash stands for one separator as before. An entry that cannot be trusted — a field
/// missing or of the wrong kind, a size that is not a 64-bit count, an MD5 that is not 32 hex
/// digits, a path that is empty, absolute, climbs out of the data folder, reaches into the
/// host's staging folder or comes twice — is skipped with a line naming it; the rest stand.
/// </summary>
public static class UpdateList
{
    /// <summary>The entries, or null when the text has no "md5List" array (the check then runs again).</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static List<UpdateListEntry>? Parse(string text, string dataPath)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(dataPath);
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("md5List", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        var entries = new List<UpdateListEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var element in list.EnumerateArray())
        {
            var problem = Read(element, dataPath, out var entry);
            if (problem is null && !seen.Add(entry!.SlashPath))
            {
                problem = "listed twice";
            }

            if (problem is not null)
            {
                Log.Warning("file list entry skipped (" + problem + "): " + Shorten(element.GetRawText()));
                continue;
            }

            entries.Add(entry!);
        }

        return entries;
    }

    private static string? Read(JsonElement element, string dataPath, out UpdateListEntry? entry)
    {
        entry = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return "not an object";
        }

        if (Text(element, "filePath", out var path) is { } pathProblem)
        {
            return pathProblem;
        }

        if (Text(element, "md5Value", out var md5) is { } md5Problem)
        {
            return md5Problem;
        }

        if (Text(element, "fileSize", out var size) is { } sizeProblem)
        {
            return sizeProblem;
        }

        if (!long.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            return "fileSize is not a byte count that fits 64 bits";
        }

        if (md5.Length != 32 || !md5.All(char.IsAsciiHexDigit))
        {
            return "md5Value is not 32 hexadecimal digits";
        }

        path = path.Replace("\\\\", "\\", StringComparison.Ordinal);
        var slashPath = path.Replace('\\', '/');
        if (DataFolderPath.Resolve(dataPath, slashPath) is null)
        {
            return "filePath outside the data folder";
        }

        if (slashPath.Split('/')[0] == StagingArea.FolderName)
        {
            return "filePath inside the host's staging folder";
        }

        entry = new UpdateListEntry(path, slashPath, md5, size);
        return null;
    }

    /// <summary>A field's text: a string decoded, a number as written.</summary>
    private static string? Text(JsonElement element, string name, out string value)
    {
        value = "";
        if (!element.TryGetProperty(name, out var field))
        {
            return name + " missing";
        }

        switch (field.ValueKind)
        {
            case JsonValueKind.String:
                value = field.GetString()!;
                return null;
            case JsonValueKind.Number when name == "fileSize":
                value = field.GetRawText();
                return null;
            default:
                return name + " is " + field.ValueKind.ToString().ToLowerInvariant();
        }
    }

    private static string Shorten(string raw) => raw.Length <= 300 ? raw : raw[..300] + "... (" + raw.Length + " characters)";
}
