/*
 * Calls the resource, panel and utility classes from Lua, as game scripts do. The constructor
 * writes two bundles and their manifest, adds the managers and creates the tagged parent object
 * for panels. Each test then runs one script, which has to initialise the resource manager before
 * loading, and compares the single value it returns.
 */
using Xunit;
using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Assets;

/// <summary>The asset classes as the scripts reach them.</summary>
[Collection(HostCollection.Name)]
public sealed class AssetScriptsTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LuaManager _lua;

    public AssetScriptsTests()
    {
        BundleFolder.Write("icons.resb", BundleFolder.Image("assets/resources/icons/a.png"));
        // The template calls itself X, so a panel named LoginPanel can only have got that name
        // from CreatePanel.
        BundleFolder.Write("login.resb", BundleFolder.Template("assets/resources/login/loginpanel.prefab", """{ "name": "X" }"""));
        BundleFolder.Manifest(("icons.resb", [], null), ("login.resb", ["icons.resb"], null));
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _host.World.CreateObject("GuiCamera").Tag = PanelManager.ParentTag;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns only the first result, which is why the scripts join several answers into one string
    /// with "|".
    /// </summary>
    private object? Run(string code) => _lua.lua!.DoString(code)[0];

    [Fact]
    public void Scripts_open_bundles_load_sprites_and_close_bundles_by_name_lists()
    {
        // The short name "icons/a.png" selects the icons bundle, and the sprite is named "a",
        // without the extension. Unloading takes a Lua table of full bundle file names, while
        // LoadAssetBundle accepts "icons" and must open the bundle again afterwards.
        var result = Run("""
            local res = Zendra.LuaHelper.GetResManager()
            res:Initialize()
            local sprite = res:LoadSpriteFromAB("icons/a.png")
            local again = Zendra.TesmoUtils.getSpriteByName("icons/a.png")
            res:unLoadAssetBundle({ "icons.resb" })
            return tostring(sprite) .. "|" .. tostring(again ~= nil) .. "|" .. tostring(res:LoadAssetBundle("icons") ~= nil)
            """);

        Assert.Equal("a|true|true", result);
    }

    [Fact]
    public void Scripts_create_panels_and_get_the_new_object_back()
    {
        // The script reads made right after the call, so this passes only if the callback runs
        // before CreatePanel returns.
        var result = Run("""
            local res = Zendra.LuaHelper.GetResManager()
            res:Initialize()
            local made
            Zendra.LuaHelper.GetPanelManager():CreatePanel("Login", function(go) made = go end)
            return made.name
            """);

        Assert.Equal("LoginPanel", result);
    }

    [Fact]
    public void A_wrong_kind_in_the_cache_is_a_script_error()
    {
        // The first load caches a texture under the name, so asking for a prefab by that name
        // raises an error. A name without a folder does so too. pcall turns both errors into
        // false, which lets the script finish.
        var result = Run("""
            Zendra.LuaHelper.GetResManager():Initialize()
            Zendra.TesmoUtils.getTexture2DByName("icons/a.png")
            local ok, err = pcall(function() return Zendra.TesmoUtils.getPrefabByName("icons/a.png", false) end)
            local ok2, err2 = pcall(function() return Zendra.TesmoUtils.getSpriteByName("noslash.png") end)
            return tostring(ok) .. "|" .. tostring(ok2) .. "|" .. tostring(Zendra.TesmoUtils.New() ~= nil)
            """);

        Assert.Equal("false|false|true", result);
    }
}
