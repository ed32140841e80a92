/*
 * Runs one script through the resource manager's loads by short name, once for each Lua runtime.
 * It counts the open bundles after a series of loads, then closes and reopens some to show that
 * the manager remembers which names it has loaded. Until those names are cleared, reopening a
 * bundle does not reopen its dependencies.
 */
using Xunit;
using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Assets;

/// <summary>The resource manager's loads by short name and its name bookkeeping, driven from a script.</summary>
[Collection(HostCollection.Name)]
public sealed class ResourceManagerLuaTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_script_loads_images_and_templates_by_short_name_and_reopens_dependencies_once_the_names_are_cleared(LuaRuntimeKind runtime)
    {
        // Created inside the test and not in a field, because the runtime comes from the theory's
        // data.
        using var host = new HostFixture(runtime);
        BundleFolder.Write("icons.resb", BundleFolder.Image("Assets/Resources/icons/a.png"));
        // This bundle holds the Resources1 tree of the same icons folder and is not in the
        // manifest, yet 'icons/b.png' must be found in it.
        BundleFolder.Write("icons_res.resb", BundleFolder.Image("Assets/Resources1/icons/b.png"));
        BundleFolder.Write("ui.resb", BundleFolder.Template("assets/resources/ui/shop.prefab", "{\"name\":\"Shop\"}"));
        BundleFolder.Manifest(("icons.resb", [], null), ("ui.resb", ["icons.resb"], null));
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;

        var results = lua.DoString("""
            local rm = Zendra.LuaHelper.GetResManager()
            rm:Initialize()
            local function count() local n = 0 for _ in pairs(rm.bundles) do n = n + 1 end return n end
            local t2 = rm:LoadTexture2DFromAB('icons/a.png')
            local t = rm:LoadTextureFromAB('icons/a.png')
            local s = rm:LoadSpriteFromAB('icons/b.png')
            local g = rm:LoadGameObject2DFromAB('ui/shop.prefab')
            local miss = rm:LoadTexture2DFromAB('icons/c.png')
            local opened = count()
            rm:unLoadAssetBundle({ 'ui.resb', 'icons.resb' })
            rm:LoadAssetBundle('ui')
            local withoutDependency = rm.bundles['icons.resb'] == nil
            rm:unLoadAssetBundle({ 'ui.resb' })
            rm:clearAllLoadedName()
            rm:LoadAssetBundle('ui')
            return t2.width, t.height, s.texture.width, g ~= nil, miss == nil, opened, withoutDependency, rm.bundles['icons.resb'] ~= nil
            """);

        // Lua numbers arrive as doubles. The image is 4 x 2, and the 3 open bundles are icons,
        // icons_res and ui; the failed load of c.png adds none.
        Assert.Equal([4.0, 2.0, 4.0, true, true, 3.0, true, true], results);
    }
}
