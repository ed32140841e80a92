/*
 * Packs the demo game into a temporary folder, then loads its login panel the way a running game
 * would. The panel template comes from login.resb and is instantiated in a headless world whose
 * resolver looks in icons.resb alone, so any sprite found on the panel proves that the reference
 * between the two bundles works.
 */
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Bundles;
using Zendra.Engine.Loop;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;

namespace Zendra.Tools.Tests.Pack;

public sealed class DemoGamePackTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "zendra-demo-pack-" + Guid.NewGuid().ToString("N"));

    public DemoGamePackTests() => Zendra.Engine.Diagnostics.Log.ConsoleSink = false;

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that fails before anything is
        // written does not have its own error hidden by this cleanup.
        try
        {
            Directory.Delete(_out, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_demo_packs_and_its_login_panel_builds_with_its_bundle_sprites()
    {
        var result = DemoPackage.Pack(Path.Combine(_out, "package"), Path.Combine(_out, "server"));
        var streaming = Path.Combine(_out, "package", "StreamingAssets");

        Assert.Contains("login.resb", result.Bundles);
        using var icons = ResourceBundle.LoadFromFile(Path.Combine(streaming, "icons.resb"))!;
        using var login = ResourceBundle.LoadFromFile(Path.Combine(streaming, "login.resb"))!;
        var template = login.LoadAsset<TemplateAsset>("loginpanel")!;
        var world = World.CreateHeadless();
        // The resolver is set before Instantiate, so that it is in place when the template's
        // sprite references are looked up.
        world.AssetResolver = new BundleOnlyResolver(icons);

        var panel = ObjectTemplate.Parse(template.Json, template.Path).Instantiate(world);

        Assert.Equal("LoginPanel", panel.Name);
        Assert.NotNull(panel.Transform.Find("Coin")!.GameObject.GetComponent<Image>()!.Sprite);
        Assert.Equal(16, panel.Transform.Find("BtnStart")!.GameObject.GetComponent<Image>()!.Sprite!.Rect.Width);
        world.Shutdown();
    }

    /// <summary>Short names looked up in one bundle, as the host's lookup does for bundle assets.</summary>
    private sealed class BundleOnlyResolver(ResourceBundle bundle) : IAssetResolver
    {
        /// <summary>
        /// Puts the bundle's folder in front of the short name, so "x/y" is looked up as
        /// "assets/resources/x/y".
        /// </summary>
        public object? Resolve(string reference, Type kind) =>
            bundle.LoadAsset("assets/resources/" + reference, ResourceBundle.KindFor(kind));

        /// <summary>
        /// Turning an asset back into a reference is not needed here, as the test just reads
        /// templates.
        /// </summary>
        public string? GetReference(object asset) => null;
    }
}
