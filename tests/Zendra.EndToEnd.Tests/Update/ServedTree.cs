/*
 * Builds a folder laid out as an update server expects it, and lists requests with the answers a
 * server on that folder must give. Each game id has its own folder with md5list.json and, beside
 * it, a "files" folder with what may be downloaded. Some files exist just to be asked for wrongly,
 * so that a 404 shows a refusal and not a missing file.
 */
using System.Security.Cryptography;
using System.Text;

namespace Zendra.EndToEnd.Tests.Update;

/// <summary>A small update-server tree with two game ids, in a temporary folder.</summary>
public sealed class ServedTree : IDisposable
{
    public ServedTree()
    {
        Root = Path.Combine(Path.GetTempPath(), "zendra-served-" + Guid.NewGuid().ToString("N"));
        Put("14", "lua/Main.lua", "function Main() end");
        Put("14", "bundles/a b.resb", "bundle with a space");
        Put("14", "图片/背景.png", "中文路径");
        Put("21", "lua/Main.lua", "game 21");
        Put("21", "secret.txt", "only for 21");
        // Comes after the Put calls, which create the folder of each id.
        File.WriteAllText(Path.Combine(Root, "14", "md5list.json"), "{\"md5List\":[],\"timeStr\":\"14\"}");
        File.WriteAllText(Path.Combine(Root, "21", "md5list.json"), "{\"md5List\":[],\"timeStr\":\"21\"}");
        File.WriteAllText(Path.Combine(Root, "outside.txt"), "not served");
    }

    public string Root { get; }

    public string Read(string game, string path) => File.ReadAllText(Path.Combine(Root, game, "files", path));

    /// <summary>
    /// WriteAllText writes UTF-8 without a byte order mark, so the hash of a text equals the hash
    /// of the file that Put makes from it.
    /// </summary>
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Requests with the status and body (null: any body) every update server must answer.</summary>
    public static IEnumerable<(string Target, int Status, string? Body)> Cases()
    {
        // A made-up hash: the requests below that expect 200 must be answered by id and path,
        // whatever hash the address carries.
        var md5 = new string('a', 32);
        yield return ("/update/getMd5List?gameId=14&time=1797990000", 200, "{\"md5List\":[],\"timeStr\":\"14\"}");
        yield return ("/update/getMd5List?time=1&gameId=21", 200, "{\"md5List\":[],\"timeStr\":\"21\"}");
        yield return ("/update/getMd5List?gameId=99&time=1", 404, null);
        yield return ("/update/getMd5List?gameId=..%2F14&time=1", 404, null);
        yield return ("/update/getMd5List?time=1", 404, null);
        yield return ("/update/downFile/-_-14-_-lua/Main.lua-_-" + md5 + ".png", 200, "function Main() end");
        yield return ("/update/downFile/-_-21-_-lua/Main.lua-_-" + md5 + ".png", 200, "game 21");
        yield return ("/update/downFile/-_-14-_-bundles/a%20b.resb-_-" + md5 + ".png", 200, "bundle with a space");
        // The path is percent-encoded as UTF-8, and the server must decode it to find the file.
        yield return ("/update/downFile/-_-14-_-" + Uri.EscapeDataString("图片") + "/" + Uri.EscapeDataString("背景.png") + "-_-" + md5 + ".png", 200, "中文路径");
        yield return ("/update/downFile/-_-14-_-lua/Missing.lua-_-" + md5 + ".png", 404, null);
        // From 14/files this path leads to 21/files/secret.txt, which exists, so one game must not
        // reach the files of another.
        yield return ("/update/downFile/-_-14-_-../../21/files/secret.txt-_-" + md5 + ".png", 404, null);
        yield return ("/update/downFile/-_-14-_-../md5list.json-_-" + md5 + ".png", 404, null);
        // The same climb with encoded dots, to outside.txt in Root: the check must hold after
        // decoding too.
        yield return ("/update/downFile/-_-14-_-%2e%2e/%2e%2e/outside.txt-_-" + md5 + ".png", 404, null);
        yield return ("/update/downFile/-_-..-_-outside.txt-_-" + md5 + ".png", 404, null);
        // This file and the next exist on disk, but not under an update address.
        yield return ("/14/md5list.json", 404, null);
        yield return ("/outside.txt", 404, null);
    }

    public void Dispose()
    {
        try
        {
            // A folder that cannot be deleted is left behind rather than failing the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Put(string game, string path, string content)
    {
        var full = Path.Combine(Root, game, "files", path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
    }
}
