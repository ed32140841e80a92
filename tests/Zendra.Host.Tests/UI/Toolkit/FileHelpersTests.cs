/*
 * Runs TesmoBehaviour's file functions from Lua and checks their effect on the disk from C#. One
 * test writes, reads, checks and deletes below Util.DataPath, one tries paths that must be
 * refused, and one waits in a coroutine for a ReadFileWWW fetch. Each test creates its own
 * ToolkitHost and runs its scripts through it; values pass between C# and Lua as globals or return
 * values.
 */
using System.Text;
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.UI.Toolkit;

/// <summary>TesmoBehaviour's file helpers below the data folder, from Lua, on real files.</summary>
[Collection(HostCollection.Name)]
public sealed class FileHelpersTests
{
    [Fact]
    public void Files_are_written_read_checked_and_deleted_below_the_data_folder()
    {
        using var t = new ToolkitHost();
        // The folder holds a nested folder with a file, so DeleteFile("saves/old") has to remove a
        // whole tree and not just an empty directory.
        Directory.CreateDirectory(Util.DataPath + "saves/old/deeper");
        File.WriteAllText(Util.DataPath + "saves/old/deeper/x.txt", "x");
        // Written with its byte order mark: ReadFile must recognise UTF-16 from it and still
        // return "héllo".
        File.WriteAllBytes(Util.DataPath + "utf16.txt", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("héllo")]);

        // Reads and checks run before the deletes, and the last checks after them. The binary
        // string holds a zero and a 255, which would expose text handling that stops at a zero
        // byte or re-encodes the data.
        var results = t.Run("""
            local T = Zendra.TesmoBehaviour
            T.CreateFile("saves/a.txt", "héllo\n")
            T.CreateFile("saves/kept.txt", "é")
            T.CreateFile("saves/b.bin", "\0\1\2\255")
            local text, bytes = T.ReadFile("saves/a.txt"), T.ReadAllByte("saves/b.bin")
            local checks = { T.CheckFile("saves/a.txt"), T.CheckFile("saves"), T.CheckFile("saves/none") }
            local missingText, missingBytes = T.ReadFile("saves/none"), T.ReadAllByte("saves/none")
            T.DeleteFile("saves/a.txt")
            T.DeleteFile("saves/old")
            return text, #bytes, bytes:byte(4), checks[1], checks[2], checks[3], missingText, missingBytes,
                T.CheckFile("saves/a.txt"), T.CheckFile("saves/old"), T.ReadFile("utf16.txt")
            """);

        // A missing file reads as an empty string through ReadFile but as nil through ReadAllByte.
        // CheckFile answers true for the folder "saves" as well as for a file.
        Assert.Equal(["héllo\n", 4.0, 255.0, true, true, false, "", null, false, false, "héllo"], results);
        Assert.Equal([0, 1, 2, 255], File.ReadAllBytes(Util.DataPath + "saves/b.bin"));
        // The whole file must equal the UTF-8 bytes of "é", so a byte order mark in front would
        // fail here.
        Assert.Equal("é"u8.ToArray(), File.ReadAllBytes(Util.DataPath + "saves/kept.txt"));

        // DeleteFolder gets an absolute path here, whereas the other helpers are given paths
        // relative to the data folder.
        t.Lua.SetGlobal("full", Path.GetFullPath(Util.DataPath + "saves"));
        t.Run("Zendra.TesmoBehaviour.DeleteFolder(full)");
        Assert.False(Directory.Exists(Util.DataPath + "saves"));
    }

    [Theory]
    [InlineData("CreateFile(p, 'x')")]
    [InlineData("CheckFile(p)")]
    [InlineData("ReadFile(p)")]
    [InlineData("ReadAllByte(p)")]
    [InlineData("ReadFileWWW(p)")]
    [InlineData("DeleteFile(p)")]
    [InlineData("DeleteFolder(outside)")]
    [InlineData("DeleteFile('')")]
    public void A_path_outside_the_data_folder_is_refused_with_a_log_line(string call)
    {
        using var t = new ToolkitHost();
        using var log = new LogRecorder();
        // The target is a sibling of the data folder. The trailing separator is trimmed first,
        // because otherwise GetDirectoryName would return the data folder itself and not its
        // parent. The random suffix keeps the cases from sharing a folder.
        var outside = Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Util.DataPath))!, "outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "keep");
        t.Lua.SetGlobal("p", "../" + Path.GetFileName(outside) + "/secret.txt");
        t.Lua.SetGlobal("outside", outside);

        var result = t.Run("return Zendra.TesmoBehaviour." + call)[0];

        Assert.Contains(log.Entries, e => e.Message.Contains("refused", StringComparison.Ordinal) && e.Message.Contains("outside the data folder", StringComparison.Ordinal));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "secret.txt")));
        // Matters for DeleteFile(''), which must not remove the data folder itself.
        Assert.True(Directory.Exists(Util.DataPath));
        // The helpers differ in what they return, so a refusal may show as nil, false or an empty
        // string, but never as content or true.
        Assert.True(result is null or false or "");
        Directory.Delete(outside, recursive: true);
    }

    [Fact]
    public void ReadFileWWW_hands_back_a_started_fetch_a_script_waits_on()
    {
        using var t = new ToolkitHost();
        File.WriteAllText(Util.DataPath + "notes.txt", "from disk");
        // A missing file gives nil at once instead of a fetch. The results go into globals because
        // the coroutine finishes after Run has returned, during the frames that StepUntil drives.
        t.Run("""
            local T = Zendra.TesmoBehaviour
            missing = T.ReadFileWWW("none.txt")
            coroutine.start(function()
              local www = T.ReadFileWWW("notes.txt")
              while not www.isDone do coroutine.step() end
              text, err, size = www.text, www.error, #www.bytes
            end)
            """);

        Assert.True(t.StepUntil(() => t.Global("text") is not null));
        Assert.Null(t.Global("missing"));
        Assert.Equal("from disk", t.Global("text"));
        Assert.Null(t.Global("err"));
        // "from disk" is nine bytes long.
        Assert.Equal(9.0, t.Global("size"));
    }
}
