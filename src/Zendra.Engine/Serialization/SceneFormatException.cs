namespace Zendra.Engine.Serialization;

/// <summary>
/// A template or scene file could not be read. The message names the file, the object's slash
/// path from the root and, when known, the property.
/// </summary>
public sealed class SceneFormatException : Exception
{
    public SceneFormatException(string file, string objectPath, string? property, string detail, Exception? inner = null)
        : base(Compose(file, objectPath, property, detail), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Property = property;
        Detail = detail;
    }

    public SceneFormatException()
        : this("?", string.Empty, null, "invalid template")
    {
    }

    public SceneFormatException(string message)
        : this("?", string.Empty, null, message)
    {
    }

    public SceneFormatException(string message, Exception inner)
        : this("?", string.Empty, null, message, inner)
    {
    }

    public string File { get; }

    public string ObjectPath { get; }

    public string? Property { get; }

    public string Detail { get; }

    private static string Compose(string file, string objectPath, string? property, string detail)
    {
        var where = $"{file}: object '{objectPath}'";
        return property is null ? $"{where}: {detail}" : $"{where}: property '{property}': {detail}";
    }
}
