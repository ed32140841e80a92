/*
 * Finds where broken JSON fails by walking its tokens with a Utf8JsonReader until that throws, and
 * turns the state reached into an object path, property and position. A list of frames mirrors the
 * open objects and a stack mirrors the open arrays; together they tell scene objects from plain
 * nested values. PathOf then joins the names of the frames that are scene objects.
 */
using System.Text;
using System.Text.Json;

namespace Zendra.Engine.Serialization;

/// <summary>
/// For broken JSON: re-reads the text up to the fault and tells which object (by the names seen
/// on the way down) and which property the reader was in.
/// </summary>
internal static class JsonErrorLocator
{
    /// <summary>
    /// With {"name":"A","children":[{"name":"B","x": and a broken value next, frames hold A and B,
    /// so the result is path "A/B" and property "x".
    /// </summary>
    public static (string ObjectPath, string? Property, long Line, long Column, string Detail) Locate(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var frames = new List<Frame>();
        string? property = null;
        var inNodeArray = new Stack<bool>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        // Both tests are needed: within a child the innermost array is still
                        // "children", but an object under another key there is no scene object.
                        var isNode = frames.Count == 0 || (inNodeArray.Count > 0 && inNodeArray.Peek() && property is "children" or "objects");
                        frames.Add(new Frame(isNode));
                        break;
                    case JsonTokenType.EndObject:
                        frames.RemoveAt(frames.Count - 1);
                        property = frames.Count > 0 ? frames[^1].ParentProperty : null;
                        break;
                    case JsonTokenType.StartArray:
                        // Pushed for other arrays too, so that each EndArray pops its own entry.
                        inNodeArray.Push(property is "children" or "objects");
                        if (frames.Count > 0)
                        {
                            frames[^1].ParentProperty = property;
                        }

                        break;
                    case JsonTokenType.EndArray:
                        inNodeArray.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        property = reader.GetString();
                        if (frames.Count > 0)
                        {
                            frames[^1].ParentProperty = property;
                        }

                        break;
                    case JsonTokenType.String when property == "name" && frames.Count > 0:
                        frames[^1].Name ??= reader.GetString();
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            // The exception counts from zero; the column counts UTF-8 bytes, not characters.
            return (PathOf(frames), property, (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1, e.Message);
        }

        return (PathOf(frames), property, 0, 0, "incomplete JSON");
    }

    // A scene file's outer object has no name and is not part of any path.
    private static string PathOf(List<Frame> frames) =>
        string.Join('/', frames.Where((f, i) => f.IsNode && (i > 0 || f.Name is not null)).Select(f => f.Name ?? "?"));

    private sealed class Frame(bool isNode)
    {
        public bool IsNode { get; } = isNode;

        public string? Name { get; set; }

        /// <summary>
        /// Last key read in this object, restored as the current property when a nested object
        /// closes.
        /// </summary>
        public string? ParentProperty { get; set; }
    }
}
