/*
 * Pins down which relative paths DataFolderPath.Resolve accepts: it returns a full path strictly
 * below the folder, or null. Fixed examples cover both outcomes, and a generated test checks the
 * same rule on random strings.
 */
using CsCheck;
using Xunit;
using Zendra.Host.Update;

namespace Zendra.Host.Tests.Update;

public sealed class DataFolderPathTests
{
    /// <summary>
    /// Backslashes count as separators, and dot segments are folded while the result stays inside.
    /// A name that merely begins with two dots, like ..data, is an ordinary name.
    /// </summary>
    [Theory]
    [InlineData("lua/Main.lua", "/data/lua/Main.lua")]
    [InlineData("lua\\Logic\\Game.lua", "/data/lua/Logic/Game.lua")]
    [InlineData("textureimage.resb", "/data/textureimage.resb")]
    [InlineData("a/./b/../c.txt", "/data/a/c.txt")]
    [InlineData("..data/x", "/data/..data/x")]
    public void Paths_inside_the_data_folder_resolve_below_it(string relative, string expected) =>
        Assert.Equal(expected, DataFolderPath.Resolve("/data/", relative));

    /// <summary>
    /// Paths that name a folder instead of a file, such as lua/ and the single dot, are refused as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("lua/../../escaped.txt")]
    [InlineData("lua\\..\\..\\escaped.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("\\etc\\passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("")]
    [InlineData("lua/")]
    [InlineData(".")]
    [InlineData("a\0b")]
    public void Absolute_escaping_or_empty_paths_are_refused(string relative) =>
        Assert.Null(DataFolderPath.Resolve("/data/", relative));

    [Fact]
    public void A_sibling_folder_that_shares_the_prefix_is_outside()
    {
        // A bare prefix test against /srv/data would accept /srv/data2/file. The folder is given
        // without a trailing slash to exercise that case.
        Assert.Null(DataFolderPath.Resolve("/srv/data", "../data2/file"));
        Assert.Equal("/srv/data/file", DataFolderPath.Resolve("/srv/data", "file"));
    }

    /// <summary>
    /// The small alphabet makes dot segments, doubled separators and drive-like prefixes frequent
    /// in strings of up to 16 characters. The length check also rules out the folder itself as a
    /// result.
    /// </summary>
    [Fact]
    public void No_path_made_of_names_dots_and_separators_resolves_outside_the_folder() =>
        Gen.String[Gen.Char["ab./\\:"], 0, 16].Sample(relative =>
        {
            var resolved = DataFolderPath.Resolve("/srv/data/", relative);
            return resolved is null || (resolved.StartsWith("/srv/data/", StringComparison.Ordinal) && resolved.Length > "/srv/data/".Length);
        });
}
