using System.Security.Cryptography;
using System.Text;

namespace Zendra.Host.Tests.Update;

/// <summary>An update-server tree in a folder (GAMEID/files/... and GAMEID/md5list.json), written the way the packing tool does.</summary>
public sealed class ServerTree(string root, string gameId = "14")
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public string Root { get; } = root;

    public string GameId { get; } = gameId;

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>Adds or replaces a file and rewrites the list.</summary>
    public ServerTree Put(string path, byte[] content)
    {
        _files[path] = content;
        var full = Path.Combine(Root, GameId, "files", path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        WriteList();
        return this;
    }

    public ServerTree Put(string path, string content) => Put(path, Encoding.UTF8.GetBytes(content));

    /// <summary>The list entries as the server lists them: path, MD5, size.</summary>
    public IEnumerable<(string Path, string Md5, string Size)> Entries =>
        _files.Select(f => (f.Key, Md5(f.Value), f.Value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>Writes the list from the files; <paramref name="pathText"/> may rewrite how each path is spelled in the JSON text.</summary>
    public void WriteList(Func<string, string>? pathText = null)
    {
        var json = new StringBuilder("{\"md5List\":[");
        var first = true;
        foreach (var (path, md5, size) in Entries)
        {
            json.Append(first ? "" : ",").Append("{\"filePath\":\"").Append(pathText?.Invoke(path) ?? path)
                .Append("\",\"md5Value\":\"").Append(md5).Append("\",\"fileSize\":\"").Append(size).Append("\"}");
            first = false;
        }

        json.Append("],\"timeStr\":\"20000101000000\"}");
        WriteRawList(json.ToString());
    }

    public void WriteRawList(string json)
    {
        Directory.CreateDirectory(Path.Combine(Root, GameId));
        File.WriteAllText(Path.Combine(Root, GameId, "md5list.json"), json);
    }

    public static string Md5(byte[] content) => Convert.ToHexStringLower(MD5.HashData(content));

    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
