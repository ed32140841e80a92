/*
 * Turns template text or a file into JSON, converting syntax and read failures into
 * SceneFormatException.
 */
using System.Text.Json;

namespace Zendra.Engine.Serialization;

/// <summary>Parses template and scene text; broken JSON fails with the file, object path and property.</summary>
internal static class TemplateDocument
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// JsonDocument is disposable and its elements are valid only until disposal, so the caller
    /// must keep it alive while building from it.
    /// </summary>
    public static JsonDocument Parse(string json, string file)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            var (path, property, line, column, _) = JsonErrorLocator.Locate(json);
            var where = line > 0 ? $"line {line}, column {column}" : $"line {(e.LineNumber ?? 0) + 1}";
            throw new SceneFormatException(file, path, property, $"broken JSON at {where}", e);
        }
    }

    public static string Read(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFormatException(path, string.Empty, null, "cannot read the file: " + e.Message, e);
        }
    }
}
