/*
 * Checks that templates can refer to bundled assets by short name. Initialising the resource
 * manager is part of the setup; the world's AssetResolver is then asked directly in one test and
 * used through a template in the other.
 */
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;
using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.Assets;

[Collection(HostCollection.Name)]
public sealed class HostAssetResolverTests : IDisposable
{
    private readonly HostFixture _host = new();

    public HostAssetResolverTests()
    {
        BundleFolder.Write("icons.resb", BundleFolder.Image("assets/resources/icons/coin.png"));
        BundleFolder.Manifest(("icons.resb", [], null));
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource).Initialize();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Template_references_resolve_from_bundles_and_name_their_asset_back()
    {
        var resolver = Assert.IsType<HostAssetResolver>(_host.World.AssetResolver);

        var sprite = resolver.Resolve("icons/coin.png", typeof(Sprite));

        Assert.NotNull(sprite);
        // The resolver and the script helper return the same sprite object, so a reference in a
        // template and a load from a script share it.
        Assert.Same(sprite, TesmoUtils.getSpriteByName("icons/coin.png"));
        Assert.Equal("icons/coin.png", resolver.GetReference(sprite!));
        // A name without a folder and a missing asset both give null here, whereas the script
        // helpers raise an error for a name without a slash.
        Assert.Null(resolver.Resolve("nofolder.png", typeof(Sprite)));
        Assert.Null(resolver.Resolve("icons/missing.png", typeof(Texture2D)));
    }

    [Fact]
    public void An_image_in_a_bundled_template_gets_its_sprite()
    {
        var template = ObjectTemplate.Parse("""
            { "name": "Panel", "transform": { "type": "RectTransform" }, "components": [{ "type": "Image", "properties": { "sprite": "icons/coin.png" } }] }
            """, "panel");

        var panel = template.Instantiate(_host.World);

        // The width of 4 is that of BundleFolder.Png, which shows that the image holds the bundled
        // texture.
        Assert.Equal(4, panel.GetComponent<Image>()!.Sprite!.Texture.Width);
    }
}
