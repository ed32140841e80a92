using CsCheck;
using Xunit;
using Zendra.Host.Update;
using Zendra.Pack;

namespace Zendra.Tools.Tests.Pack;

/// <summary>The packing tool's list, read back by the host: every name it accepts comes back as written.</summary>
public sealed class UpdateListWriterTests
{
    [Fact]
    public void Any_file_name_round_trips_through_the_list()
    {
        var segment = Gen.String[Gen.Char.Where(c => c != '/' && c != '\\' && c != '\0' && !char.IsSurrogate(c)), 1, 12].Where(s => s is not "." and not ".." && s != StagingArea.FolderName);
        // A leading "X:" reads as a drive on any platform, so the host refuses it; every other name must come back.
        var names = Gen.Select(segment, segment.Array[0, 2], (last, folders) => string.Join('/', [.. folders, last]))
            .Where(n => !(n.Length > 1 && char.IsAsciiLetter(n[0]) && n[1] == ':'));
        names.HashSet[1, 8].Sample(set =>
        {
            var files = set.Select((p, i) => new PackageFile(p, new string('a', 31) + (char)('0' + (i % 10)), i * 7L)).ToList();
            var text = System.Text.Encoding.UTF8.GetString(UpdateListWriter.Write(files, "20000101000000"));

            var read = UpdateList.Parse(text, "/data/");

            Assert.NotNull(read);
            Assert.Equal(files.Select(f => (f.Path, f.Md5, f.Size.ToString(System.Globalization.CultureInfo.InvariantCulture))), read!.Select(e => (e.SlashPath, e.Md5, e.Size)));
        }, iter: 200);
    }

    [Fact]
    public void Names_are_written_readably_with_only_what_json_needs_escaped()
    {
        var text = System.Text.Encoding.UTF8.GetString(UpdateListWriter.Write([new PackageFile("crème/a&b's c+d \"q\".txt", new string('0', 32), 1)], "t"));

        Assert.Contains("\"crème/a&b's c+d \\\"q\\\".txt\"", text, StringComparison.Ordinal);
    }
}
