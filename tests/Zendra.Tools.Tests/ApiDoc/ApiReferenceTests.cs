/*
 * Holds the generated Lua API reference against the files in the repository and spot-checks its
 * pages and annotations. Both tests build a describing VM from the host bindings and pass it to
 * ApiReference.Generate, which returns the texts by file name. After a change to the registration
 * the first test fails until the command in its message has been run.
 */
using Xunit;
using Zendra.ApiDoc;
using Zendra.Host.Script.Bindings;

namespace Zendra.Tools.Tests.ApiDoc;

/// <summary>The committed Lua API reference against what the registration writes now.</summary>
public sealed class ApiReferenceTests
{
    /// <summary>
    /// Climbs two levels up from the demo game's folder. A trailing separator on that path would
    /// use up one of the two steps.
    /// </summary>
    private static string Folder => Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(DemoGame.Folder))!, ApiReference.Folder);

    [Fact]
    public void The_committed_reference_is_what_the_registration_writes()
    {
        using var state = HostBindings.CreateDescribingVm();
        var files = ApiReference.Generate(state);

        // SequenceEqual compares by position, so the names are put in ordinal order to match the
        // order of the generated keys.
        var committed = Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        string stale = "docs/api is stale: run `" + ApiReference.Command + "` and commit the result";
        // Except is applied in both directions, so the message lists files found only on disk as
        // well as files that were only generated.
        Assert.True(committed.SequenceEqual(files.Keys), stale + " (files differ: " + string.Join(", ", committed.Except(files.Keys).Concat(files.Keys.Except(committed))) + ")");
        foreach (var (name, text) in files)
        {
            // The whole text must match, so a difference in line endings alone also counts as
            // stale.
            Assert.True(File.ReadAllText(Path.Combine(Folder, name)) == text, stale + " (" + name + " differs)");
        }
    }

    [Fact]
    public void Pages_and_annotations_show_parameters_types_and_kinds()
    {
        using var state = HostBindings.CreateDescribingVm();
        var files = ApiReference.Generate(state);

        Assert.Contains("- `obj:AddClick(go: GameObject, luafunc: function)`", files["Zendra.LuaBehaviour.md"], StringComparison.Ordinal);
        Assert.Contains("Scripts may construct it with New.", files["Zendra.ByteBuffer.md"], StringComparison.Ordinal);
        Assert.Contains("__eq (same host object)", files["Transform.md"], StringComparison.Ordinal);
        Assert.Contains("| [Util](Zendra.Util.md) |", files["Zendra.md"], StringComparison.Ordinal);
        string lua = files["zendra.lua"];
        Assert.Contains("---@class Zendra.LuaBehaviour : View\n", lua, StringComparison.Ordinal);
        Assert.Contains("---@field updateFuc Zendra.LuaBehaviour.LuaFucBack\n", lua, StringComparison.Ordinal);
        // The newlines belong to the expected text: they prove that the annotations stand directly
        // above their function.
        Assert.Contains("---@param go GameObject\n---@param luafunc function\nfunction Zendra.LuaBehaviour:AddClick(go, luafunc) end\n", lua, StringComparison.Ordinal);
        Assert.Contains("---@field FrameworkRoot string read-only\n", lua, StringComparison.Ordinal);
    }
}
