/*
 * Packs the demo game into a temp folder, boots a headless host on the package and checks that the
 * main script ran and the login panel carries its coin sprite. The single test is one ordered
 * path: pack, start the host, switch script bundles on, register the managers, start Lua, create
 * the panel, then assert. The temp root and the log recorder belong to the test instance and go in
 * Dispose, while the world and the static bundle switch are put back in the test's own finally.
 */
using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.UI;
using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Host.Script;

namespace Zendra.Tools.Tests.Pack;

/// <summary>The packed demo run by the host: scripts from the scrambled script bundle, a panel from its bundle.</summary>
public sealed class PackedDemoHostTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zendra-packed-demo-" + Guid.NewGuid().ToString("N"));
    private readonly LogRecorder _log = new();

    public PackedDemoHostTests()
    {
        Log.ConsoleSink = false;
    }

    public void Dispose()
    {
        _log.Dispose();
        try
        {
            // A root that was never created raises DirectoryNotFoundException, which is an
            // IOException, so a test that failed before packing still disposes quietly.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_host_runs_the_packed_demo_from_its_script_bundle_and_builds_its_panel()
    {
        var package = Path.Combine(_root, "package");
        DemoPackage.Pack(package, Path.Combine(_root, "server"), looseScripts: false);

        var world = World.CreateHeadless();
        try
        {
            HostRuntime.Start(world, new HostOptions
            {
                PackageFolder = package,
                UserDataFolder = Path.Combine(_root, "user"),
                WorkingDirectory = _root,
                UpdateMode = false,
            });
            AppConst.LuaBundleMode = true;
            world.CreateObject(Facade.GameManagerObjectName);
            var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
            var panels = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
            AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource).Initialize();
            world.CreateObject("GuiCamera").Tag = PanelManager.ParentTag;

            lua.InitStart();
            panels.CreatePanel("Login", null);

            // With no lua folder under the data path, the "demo: Main" line below cannot have come
            // from loose scripts there.
            Assert.False(Directory.Exists(Util.DataPath + "lua"));
            Assert.Contains("demo: Main", _log.Messages);
            var panel = panels.Parent!.Find("LoginPanel")!.GameObject;
            Assert.Equal(16, panel.Transform.Find("Coin")!.GameObject.GetComponent<Image>()!.Sprite!.Texture.Width);
            Assert.Equal("icons/coin.png", world.AssetResolver!.GetReference(panel.Transform.Find("Coin")!.GameObject.GetComponent<Image>()!.Sprite!));
        }
        finally
        {
            // The switch is static and outlives this world, so leaving it on would change how
            // later tests in the same process load scripts.
            AppConst.LuaBundleMode = false;
            world.Shutdown();
        }
    }
}
