/*
 * Checks how PanelManager turns a bundled template into a panel under the object tagged as its
 * parent. The constructor packs one login template and initialises the resource manager before
 * adding the panel manager. The tests cover a normal panel with its script callback, a panel that
 * already exists, a missing template and a missing parent, and use the recorded log to tell how
 * far a call got.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Host.Assets;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Assets;

[Collection(HostCollection.Name)]
public sealed class PanelManagerTests : IDisposable
{
    /// <summary>
    /// The root's name differs from LoginPanel, so a test that finds LoginPanel shows that
    /// CreatePanel renamed it. The child shows that the whole tree was built.
    /// </summary>
    private const string Template = """{ "name": "Anything", "children": [{ "name": "Title" }] }""";

    private readonly HostFixture _host = new();
    private readonly LogRecorder _log = new();
    private readonly PanelManager _panels;

    public PanelManagerTests()
    {
        BundleFolder.Write("login.resb", BundleFolder.Template("assets/resources/login/LoginPanel.prefab", Template));
        BundleFolder.Manifest(("login.resb", [], null));
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource).Initialize();
        _panels = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Creates the parent for panels; the tag is what PanelManager finds it by. The offset position
    /// makes a panel's zero local position meaningful, as it must sit at the parent and not at the
    /// world's origin.
    /// </summary>
    private GameObject GuiCamera()
    {
        var camera = _host.World.CreateObject("GuiCamera");
        camera.Tag = PanelManager.ParentTag;
        camera.Transform.LocalPosition = new Vector3(100, 50, 0);
        return camera;
    }

    [Fact]
    public void A_panel_is_built_under_the_gui_camera_named_driven_and_handed_to_the_script()
    {
        var camera = GuiCamera();
        using var lua = new LuaState();
        // The Lua function keeps its argument in a global, so the test can read back which object
        // was handed over.
        lua.DoString("function made(go) made_with = go end");
        using var made = lua.GetFunction("made")!;

        _panels.CreatePanel("Login", made);

        var panel = camera.Transform.Find("LoginPanel")!.GameObject;
        Assert.Same(camera.Transform, panel.Transform.Parent);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(PanelManager.DefaultLayer, panel.Layer);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        Assert.NotNull(panel.Transform.Find("Title"));
        Assert.Same(panel, lua.DoString("return made_with")[0]);
        // The log line holds the name as passed and then the lowercased asset name, although the
        // bundle stores it as LoginPanel.
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Message == "CreatePanel::>> Login loginpanel");
    }

    [Fact]
    public void A_child_with_the_bare_name_stops_it_but_one_named_like_the_panel_does_not()
    {
        var camera = GuiCamera();
        _host.World.CreateObject("LoginPanel", camera.Transform);

        // The existing LoginPanel does not count as a duplicate, so a second child of that name is
        // added and the count is 2.
        _panels.CreatePanel("Login", null);
        Assert.Equal(2, camera.Transform.ChildCount);

        // The check looks for a child named "Login". Adding one makes 3 children, and the next
        // call adds none.
        _host.World.CreateObject("Login", camera.Transform);
        _panels.CreatePanel("Login", null);
        Assert.Equal(3, camera.Transform.ChildCount);
    }

    [Fact]
    public void A_missing_template_ends_it_silently()
    {
        var camera = GuiCamera();
        using var lua = new LuaState();
        lua.DoString("called = false function made(go) called = true end");
        using var made = lua.GetFunction("made")!;

        // No bundle holds a Shop panel. The call returns without an exception, a child, a callback
        // or the creation log line.
        _panels.CreatePanel("Shop", made);

        Assert.Equal(0, camera.Transform.ChildCount);
        Assert.Equal(false, lua.DoString("return called")[0]);
        Assert.DoesNotContain(_log.Messages, m => m.StartsWith("CreatePanel::>> ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_gui_camera_it_is_an_error_and_the_parent_is_found_once_one_exists()
    {
        // A failed lookup is not remembered: the same manager finds the parent once the camera
        // exists.
        Assert.Null(_panels.Parent);
        Assert.Throws<InvalidOperationException>(() => _panels.CreatePanel("Login", null));

        var camera = GuiCamera();
        Assert.Same(camera.Transform, _panels.Parent);
    }
}
