/*
 * Asks IPointerOverUI from Lua which UI objects lie under a screen point, in three ways: by x and
 * y, by canvas and point, and with no argument for the mouse position. The script leaves its
 * answers in Lua globals, which C# reads back afterwards.
 */
using System.Numerics;
using Xunit;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.UI.Widgets;

/// <summary>The UI hit test, asked from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class IPointerOverUITests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_button_on_a_panel_is_listed_before_the_panel_and_an_empty_spot_gives_nothing(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        // The panel covers x 340 to 940 and y 160 to 560; the button inside it is centred on (440,
        // 360).
        var panel = t.Ui.CreateImage("Panel", t.Canvas.Transform, Vector2.Zero, new Vector2(600, 400));
        var ok = t.Ui.CreateImage("Ok", panel.Transform, new Vector2(-200, 0), new Vector2(100, 40));
        // The cover sits over the button's centre but is no raycast target, so it must be missing
        // from the list for (440, 360).
        var cover = t.Ui.CreateImage("Cover", t.Canvas.Transform, new Vector2(-200, 0), new Vector2(20, 20));
        cover.RaycastTarget = false;
        _ = ok;

        t.Run("""
            local function names(list)
              local out = {}
              for i = 1, #list do table.insert(out, list[i].gameObject.name) end
              return table.concat(out, ",")
            end
            local ui = IPointerOverUI.Instance
            onButton = names(ui:getPointerOverUiObject(440, 360))
            onPanel = names(ui:getPointerOverUiObject(740, 360))
            outside = #ui:getPointerOverUiObject(5, 5)
            canvasHit = ui:IsPointerOverUIObject(GameObject.Find("Canvas"):GetComponent("Canvas"), Vector2.New(440, 360))
            canvasMiss = ui:IsPointerOverUIObject(GameObject.Find("Canvas"):GetComponent("Canvas"), Vector2.New(5, 5))
            """);
        // The call without arguments takes no point, so the mouse is first put on the bare panel
        // and a frame is run.
        t.Input.MoveMouse(new Vector2(740, 360));
        t.Step();
        var mouse = t.Run("return IPointerOverUI.Instance:IsPointerOverUIObject()");

        Assert.Equal("Ok,Panel", t.Global("onButton"));
        Assert.Equal("Panel", t.Global("onPanel"));
        Assert.Equal(0.0, t.Global("outside"));
        Assert.Equal(true, t.Global("canvasHit"));
        Assert.Equal(false, t.Global("canvasMiss"));
        Assert.Equal(true, mouse[0]);
    }
}
