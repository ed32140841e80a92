/*
 * Takes the component names registered with the host's world and checks that a script can add and
 * then find a component by each selected name. A second script covers lookups that do not use the
 * exact registered name. The whole test is repeated for the Lua runtimes listed in Runtimes.All.
 */
using Xunit;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Scripts name component types as template files do: one table of names serves both.</summary>
[Collection(HostCollection.Name)]
public sealed class ComponentTypesTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Scripts_add_and_find_every_engine_component_by_its_template_name(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        // Names without an engine type are left out, and so are Transform and the types derived
        // from it.
        var names = host.World.ComponentRegistry.TypeNames
            .Where(n => EngineComponentTypes.Find(n) is { } type && !typeof(Transform).IsAssignableFrom(type))
            .ToList();
        // Guards against an empty list, with which the loop below would pass without testing
        // anything.
        Assert.Contains("Camera", names);

        foreach (var name in names)
        {
            // With two dollar signs only doubled braces are filled in. A new object per name keeps
            // one component from affecting the next.
            var found = lua.DoString($$"""
                local go = GameObject.New("Probe {{name}}")
                local added = go:AddComponent("{{name}}")
                return added ~= nil, go:GetComponent("{{name}}") ~= nil
                """);

            Assert.True(found[0] is true && found[1] is true, $"AddComponent/GetComponent(\"{name}\") from a script");
        }

        // Abstract kinds are found by name too, and full names by their last part.
        var results = lua.DoString("""
            local go = GameObject.New("Label")
            go:AddComponent("Text")
            return go:GetComponent("Graphic") ~= nil, go:GetComponent("Zendra.Engine.UI.Text") ~= nil, go:GetComponent("Selectable")
            """);
        // Text is found as a Graphic but is no Selectable, so the last lookup gives nil, which
        // arrives as null.
        Assert.Equal([true, true, null], results);
    }
}
