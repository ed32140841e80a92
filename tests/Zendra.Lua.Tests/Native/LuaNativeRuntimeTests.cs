/*
 * Pins down how a Lua runtime is chosen and how missing native parts are reported. The module test
 * loads a real runtime and asks it for a C module that does not exist; the others check the
 * mapping from setting to runtime, and from runtime to library file and Debian package.
 */
using Zendra.Lua.Native;

namespace Zendra.Lua.Tests.Native;

public class LuaNativeRuntimeTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_missing_module_is_one_line_naming_the_package(LuaRuntimeKind kind)
    {
        var runtime = LuaNativeRuntime.Load(kind);
        // The message is built from the file name and the package; the name of the open function
        // does not appear in it.
        var ex = Assert.Throws<LuaNativeLibraryException>(() => runtime.ModuleOpenFunction("nothere.so", "luaopen_nothere", "lua-nothere"));
        Assert.Equal("Lua C module 'lua/5.1/nothere.so' not found: install the Debian package lua-nothere (apt-get install lua-nothere)", ex.Message);
        Assert.Equal("lua-nothere", ex.Package);
        Assert.DoesNotContain('\n', ex.Message);
    }

    /// <summary>
    /// Null and empty both select Puc, and upper or lower case does not matter for "luajit".
    /// </summary>
    [Theory]
    [InlineData(null, LuaRuntimeKind.Puc)]
    [InlineData("", LuaRuntimeKind.Puc)]
    [InlineData("luajit", LuaRuntimeKind.LuaJit)]
    [InlineData("LuaJIT", LuaRuntimeKind.LuaJit)]
    [InlineData("puc", LuaRuntimeKind.Puc)]
    public void Runtime_setting_values(string? value, LuaRuntimeKind expected) => Assert.Equal(expected, LuaOptions.ParseRuntime(value));

    /// <summary>
    /// An unknown name throws instead of falling back to Puc as an empty one does.
    /// </summary>
    [Fact]
    public void Unknown_runtime_setting_is_refused() => Assert.Throws<ArgumentException>(() => LuaOptions.ParseRuntime("python"));

    [Fact]
    public void Runtime_library_files_and_packages() =>
        Assert.Equal(
            ["liblua5.1.so.0 liblua5.1-0", "libluajit-5.1.so.2 libluajit-5.1-2"],
            [.. new[] { LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit }.Select(k => LuaNativeRuntime.LibraryFile(k) + " " + LuaNativeRuntime.LibraryPackage(k))]);
}
