using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zendra.Pack;

/// <summary>
/// The update server's file list for one game: {"md5List":[{"filePath","md5Value","fileSize"}...],"timeStr"},
/// every value a string, paths with "/". Names are written as they are (UTF-8, "&amp;", "'", "+"
/// unescaped), which any JSON reader reads back to the same text; only what JSON itself requires
/// ("\"", "\\", control characters) is escaped. The list is data for the host, never HTML.
/// </summary>
public static class UpdateListWriter
{
    /// <summary>The list's file name in the server tree (next to the "files" folder).</summary>
    public const string FileName = "md5list.json";

    public static byte[] Write(IEnumerable<PackageFile> files, string timeStr)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteStartArray("md5List");
            foreach (var file in files)
            {
                json.WriteStartObject();
                json.WriteString("filePath", file.Path);
                json.WriteString("md5Value", file.Md5);
                json.WriteString("fileSize", file.Size.ToString(System.Globalization.CultureInfo.InvariantCulture));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteString("timeStr", timeStr);
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
