namespace Zendra.Engine.Platform;

/// <summary>
/// The fields of a form POST: text fields and file parts, in the order added. A form of
/// text fields only is sent URL-encoded; one with any file part is sent as multipart form
/// data.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];
    private readonly List<WebFormFile> _files = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public IReadOnlyList<WebFormFile> Files => _files;

    public bool IsMultipart => _files.Count > 0;

    public WebForm AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }

    public WebForm AddFile(string fieldName, byte[] content, string fileName, string contentType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(contentType);
        _files.Add(new WebFormFile(fieldName, content, fileName, contentType));
        return this;
    }
}
