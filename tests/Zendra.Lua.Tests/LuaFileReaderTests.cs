/*
 * Covers how script names become files or bytes, both on LuaFileReader alone and through a running
 * state. The first tests add search paths and check the patterns and the file found. The later
 * ones go through DoFile and require, once with an in-memory reader that replaces the default and
 * once with real files on disk. Tests that touch the disk share the temporary directory held in
 * _root.
 */
namespace Zendra.Lua.Tests;

public sealed class LuaFileReaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own empty directory
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("zendra-lua-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Search_paths_must_be_full_and_are_added_once_as_patterns()
    {
        var reader = new LuaFileReader();
        var ex = Assert.Throws<LuaException>(() => reader.AddSearchPath("relative/dir"));
        Assert.Equal("relative/dir is not a full path", ex.Message);
        reader.AddSearchPath(_root);
        // The trailing slash is trimmed before the comparison, so this is the same path again and
        // adds no second pattern.
        reader.AddSearchPath(_root + "/");
        Assert.Equal([_root + "/?.lua"], reader.SearchPatterns);
    }

    [Fact]
    public void Names_resolve_against_patterns_in_order()
    {
        Directory.CreateDirectory(Path.Combine(_root, "a", "Logic"));
        Directory.CreateDirectory(Path.Combine(_root, "b", "Logic"));
        File.WriteAllText(Path.Combine(_root, "b", "Logic", "Game.lua"), "-- b");
        File.WriteAllText(Path.Combine(_root, "b", "Main.lua"), "-- main");
        var reader = new LuaFileReader();
        reader.AddSearchPath(Path.Combine(_root, "a"));
        reader.AddSearchPath(Path.Combine(_root, "b"));
        // Directory a is searched first and has a Logic folder but no Game.lua, so the search goes
        // on to b.
        Assert.Equal(Path.Combine(_root, "b", "Logic", "Game.lua"), reader.FindFile("Logic/Game"));
        // A name that already ends in .lua does not get the extension twice.
        Assert.Equal(Path.Combine(_root, "b", "Main.lua"), reader.FindFile("Main.lua"));
        // A full path is found too, and still gets the missing extension.
        Assert.Equal(Path.Combine(_root, "b", "Main.lua"), reader.FindFile(Path.Combine(_root, "b", "Main")));
        Assert.Null(reader.FindFile(""));
        Assert.Null(reader.FindFile("Nope"));
    }

    /// <summary>
    /// Serves scripts from a dictionary by exact name and records every request, including misses;
    /// null means that the name was not found.
    /// </summary>
    private sealed class MemoryReader(Dictionary<string, string> files) : LuaFileReader
    {
        public List<string> Asked { get; } = [];

        public override byte[]? ReadFile(string name)
        {
            Asked.Add(name);
            return files.TryGetValue(name, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        }
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Require_and_DoFile_go_through_the_replaceable_reader(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        var reader = new MemoryReader(new()
        {
            ["Main.lua"] = "function Main() return require('Logic.Game').name end return 'ran'",
            ["Logic/Game"] = "return { name = 'game' }",
            ["Broken"] = "return +",
        });
        lua.FileReader = reader;
        Assert.Equal(new object?[] { "ran" }, lua.DoFile("Main.lua"));
        Assert.Equal(new object?[] { "game" }, lua.CallFunction("Main"));
        // DoFile passes its name on unchanged, while require turns the dots of 'Logic.Game' into
        // slashes. This is checked before the failing lookups below add their own entries to
        // Asked.
        Assert.Equal(["Main.lua", "Logic/Game"], reader.Asked);

        var missing = Assert.Throws<LuaException>(() => lua.DoFile("Nope"));
        Assert.StartsWith("cannot open Nope: No such file or directory", missing.Message);
        var notFound = Assert.Throws<LuaScriptException>(() => lua.DoString("require 'Nope.Deep'"));
        Assert.Contains("module 'Nope.Deep' not found", notFound.Message);
        Assert.Contains("no file 'Nope/Deep' in the script reader", notFound.Message);
        // Here the reader does return bytes, but they do not parse, so the error speaks of loading
        // and not of a missing module.
        var broken = Assert.Throws<LuaScriptException>(() => lua.DoString("require 'Broken'"));
        Assert.Contains("error loading module 'Broken'", broken.Message);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void DoFile_reads_loose_files_from_search_paths(LuaRuntimeKind kind)
    {
        File.WriteAllText(Path.Combine(_root, "Main.lua"), "return 'loose'");
        using var lua = Runtimes.Create(kind);
        lua.AddSearchPath(_root);
        Assert.Equal(new object?[] { "loose" }, lua.DoFile("Main"));
        var ex = Assert.Throws<LuaException>(() => lua.DoFile("Other.lua"));
        // With search paths in use, the message also lists the path that was tried.
        Assert.Equal($"cannot open Other.lua: No such file or directory\n\tno file '{_root}/Other.lua'", ex.Message);
    }
}
