/*
 * Drives a horizontal paged view in a headless host and checks which page it settles on, what its
 * callback reports and where its content comes to rest. Build makes the scene and Vm then binds
 * the Lua globals pv and pages to it, so Build has to run first. Input comes either from Drag,
 * which moves a simulated mouse through the event system, or from Lua calling the view's drag
 * entries itself. Glide runs enough frames for the content to settle before final positions are
 * compared. Reported page numbers pile up in pages, so the swipe tests empty it after moving to
 * their starting page.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Host.Tests.UI.Widgets;

/// <summary>The paged view dragged with the mouse through the event system, its callback and calls from scripts.</summary>
[Collection(HostCollection.Name)]
public sealed class PageViewTests
{
    private const double Frame = 1.0 / 60;

    // The view is 600 × 300, centred on the screen: x from 340 to 940.
    private const float Centre = 640;

    /// <summary>
    /// With the default kind, 2, the swipe counts from where the drag began, not from the press.
    /// From page 0 a dx of -61 asks for page 1 and the content rests at -600. A swipe that is too
    /// short or runs off either end still reports, giving the page it stays on.
    /// </summary>
    [Theory]
    [InlineData(0, -60, 0)]     // 60 is not more than a tenth of 600: the page stays
    [InlineData(0, -61, 1)]     // one more pixel turns the page
    [InlineData(0, 200, 0)]     // right on page 0 asks for -1 and gets 0
    [InlineData(2, -200, 2)]    // left on the last page keeps the last
    [InlineData(1, 100, 0)]
    public void A_swipe_of_more_than_a_tenth_of_the_width_turns_one_page_and_reports_it(int fromPage, float dx, int expected)
    {
        using var host = new HostFixture();
        var view = Build(host, pages: 3);
        var lua = Vm(host);
        lua.DoString($"pv:setPage({fromPage})");
        // The set-up move has to finish first, or its leftover glide would still shift the content
        // during the drag.
        Glide(host);
        // setPage reports through the same callback, so its entry is cleared; the comparison below
        // then proves one report per drag.
        lua.DoString("pages = {}");

        Drag(host, dx);

        Assert.Equal($"{expected}", lua.DoString("return table.concat(pages, ',')")[0]);
        Assert.Equal(expected, view.PageIndex);
        Glide(host);
        Assert.Equal(-600f * expected, view.Content!.AnchoredPosition.X, 1);
    }

    [Fact]
    public void The_glide_covers_a_tenth_of_the_rest_per_frame_and_a_new_page_replaces_the_rest()
    {
        using var host = new HostFixture();
        var view = Build(host, pages: 3);
        var lua = Vm(host);

        lua.DoString("pv:setPage(1)");
        // The rest is signed, target minus present place: -600 - 0.
        Assert.Equal(-600f, view.RemainingGlide);
        var xs = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            host.World.Step(Frame);
            xs.Add(view.Content!.AnchoredPosition.X);
        }

        // From a rest of 600 the steps are 60, 54 and 48.6, which add up to 60, 114 and 162.6.
        Assert.Equal([-60f, -114f, -162.6f], xs.Select(x => MathF.Round(x, 3)));
        lua.DoString("pv:setPage(0)");
        // The content stands at -162.6 and the target is 0. The old rest of -437.4 is dropped, not
        // added to.
        Assert.Equal(162.6f, view.RemainingGlide, 3);
        Glide(host);
        // Taking a tenth per frame would still leave about 0.0005 after 120 frames, so an exact 0
        // shows that a tiny rest is cut off. The place is therefore checked with some slack.
        Assert.Equal(0f, view.RemainingGlide);
        Assert.InRange(view.Content!.AnchoredPosition.X, -0.5f, 0.5f);

        lua.DoString("pv:setPage(-3); pv:setPage(7); pv:Update()");
        // Page numbers are clamped before they are reported: -3 becomes 0 and 7 becomes 2, after
        // the 1 and 0 from the calls above.
        Assert.Equal("1,0,0,2", lua.DoString("return table.concat(pages, ',')")[0]);
        Assert.Equal(-120f, view.Content!.AnchoredPosition.X, 0);    // the script's own glide step
    }

    [Fact]
    public void Nearest_page_snapping_picks_the_page_closest_to_the_centre_and_logs_the_content_place()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        var view = Build(host, pages: 3);
        var lua = Vm(host);
        lua.DoString("pv.kind = 1");

        // Pressed at 640, begun at 651 and ended at 301, the pointer finishes 339 left of the
        // press. Page 0 is then 339 away and page 1 only 261, so page 1 wins.
        Drag(host, -350);

        Assert.Equal("1", lua.DoString("return table.concat(pages, ',')")[0]);
        // The spaces after the number are part of the logged text, so the match depends on them.
        Assert.Contains(log.Messages, m => m.StartsWith("-339    ", StringComparison.Ordinal));
        // Page 1 is 261 away (the content followed the pointer from the press, 339); one glide step ran in the release frame.
        Assert.Equal(-261f * 0.9f, view.RemainingGlide, 1);

        lua.DoString("pv.kind = 0; pages = {}");
        Drag(host, -300);
        // Kind 0 does not snap, so a release turns no page and the callback stays silent.
        Assert.Equal("", lua.DoString("return table.concat(pages, ',')")[0]);
    }

    [Fact]
    public void Scripts_add_pages_lay_them_out_again_and_clear_them()
    {
        using var host = new HostFixture();
        var view = Build(host, pages: 1);
        var content = view.Content!;
        var lua = Vm(host);
        var ui = new UiBuilder(host.World);
        // Both new images lie on the same spot as the first page until ReLoadData spreads them
        // out.
        ui.CreateImage("Page1", content, Vector2.Zero, new Vector2(600, 300));
        ui.CreateImage("Page2", content, Vector2.Zero, new Vector2(600, 300));
        var loose = host.World.CreateObject("Loose");
        lua.SetGlobal("loose", loose);

        var r = lua.DoString("""
            pv:ReLoadData()
            pv:AddGameObject(loose)
            pv.objects = { 1, 2 }
            return pv.kind, #pv.objects
            """);

        Assert.Equal([2.0, 2.0], r);
        Assert.Equal(new Vector2(1800, 300), content.SizeDelta);
        // These are page centres, 600 × i + 300, so the content is measured from its left edge.
        Assert.Equal([300f, 900f, 1500f], Enumerable.Range(0, 3).Select(i => content.GetChild(i).LocalPosition.X));
        // AddGameObject puts the object under the view itself, not under the content, so it does
        // not count as a page.
        Assert.Same(view.Transform, loose.Transform.Parent);

        lua.DoString("pv:RemoveAllChild()");
        // The removed pages are counted after a full frame, which gives their destruction time to
        // take effect.
        host.World.Step(Frame);
        Assert.Equal(0, content.ChildCount);
        lua.DoString("pv:setPage(1)");
        // With no pages left there is nothing to turn to: the index stays 0 and no report is made.
        Assert.Equal(0, view.PageIndex);
        Assert.Equal("", lua.DoString("return table.concat(pages, ',')")[0]);
    }

    // The script's own pointer record: pressed at the centre, the drag begins 11 px on, and ends dx further.
    [Theory]
    [InlineData(2, 0, -61, "1", 1)]
    [InlineData(2, 0, -60, "0", 0)]
    [InlineData(2, 1, 100, "0", 0)]
    [InlineData(2, 2, 61, "1", 1)]
    [InlineData(1, 0, -350, "1", 1)]
    [InlineData(1, 0, -250, "0", 0)]
    [InlineData(1, 2, 250, "2", 2)]
    [InlineData(1, 2, 400, "1", 1)]
    [InlineData(0, 0, -300, "", null)]
    public void Scripts_drive_the_drag_entries_with_their_own_pointer_record(int kind, int fromPage, float dx, string reported, int? snapped)
    {
        using var host = new HostFixture();
        var view = Build(host, pages: 3);
        var lua = Vm(host);
        lua.DoString($"pv.kind = {kind}; pv:setPage({fromPage})");
        Glide(host);
        lua.DoString("pages = {}");
        // Offsets below are relative to this place. For kind 1 from page 2 with dx 400 it is
        // -1200, the drag ends at -1200 + 389 = -811, and page 1 at -600 is nearer than page 2.
        var from = view.Content!.AnchoredPosition.X;
        var begin = Centre + (dx < 0 ? 11 : -11);

        var fields = lua.DoString($$"""
            e = PointerEventData.New()
            e.pointerId = 3
            e.pressPosition = Vector2.New({{Centre}}, 360)
            e.position = Vector2.New({{begin}}, 360)
            pv:OnBeginDrag(e)
            return e.pointerId, e.pressPosition.x, e.position.x, e.used
            """);
        // Frames run between the entries, so this also shows that the view's own update leaves a
        // held content alone.
        host.World.Step(Frame);
        var dragged = lua.DoString($"""
            e.delta = Vector2.New({dx}, 0)
            e.position = e.position + e.delta
            pv:OnDrag(e)
            return pv.content.anchoredPosition.x, e.delta.x
            """);
        host.World.Step(Frame);
        lua.DoString("pv:OnEndDrag(e)");

        Assert.Equal([3.0, (double)Centre, (double)begin, false], fields);
        // The content follows the pointer from the press, not from where the drag began.
        Assert.Equal(from + begin + dx - Centre, (double)dragged[0]!, 1);
        Assert.Equal((double)dx, dragged[1]);
        Assert.Equal(reported, lua.DoString("return table.concat(pages, ',')")[0]);
        Glide(host);
        // Without snapping the content stays where it was let go: for dx -300 that is 651 - 300 -
        // 640 = -289.
        var expectedX = snapped is { } page ? -600f * page : from + begin + dx - Centre;
        Assert.Equal(expectedX, view.Content!.AnchoredPosition.X, 1);
        // An unsnapped drag leaves the page index as it was, even though the content has moved.
        Assert.Equal(snapped ?? fromPage, view.PageIndex);
    }

    [Fact]
    public void A_pointer_record_needs_an_event_system_and_keeps_what_scripts_write()
    {
        using var host = new HostFixture();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;

        // pcall turns the Lua error into return values, so the refusal and its message can be
        // checked after the scene has changed.
        var refused = lua.DoString("local ok, err = pcall(PointerEventData.New); return ok, err");
        new UiBuilder(host.World).CreateEventSystem();
        host.World.Step(Frame);
        var r = lua.DoString("""
            local e = PointerEventData.New()
            local before = e.used
            e.scrollDelta = Vector2.New(0, -2)
            e.clickCount = 2
            e.dragging = true
            e:Use()
            return before, e.used, e.scrollDelta.y, e.clickCount, e.dragging, e.pointerId, e.pointerPress == nil
            """);

        Assert.Equal(false, refused[0]);
        Assert.Contains("PointerEventData.New needs an enabled EventSystem in the scene", (string)refused[1]!, StringComparison.Ordinal);
        // Fields the script did not set keep their defaults: pointerId is -1 and pointerPress is
        // nil. The flag used turns true through Use().
        Assert.Equal([false, true, -2.0, 2.0, true, -1.0, true], r);
    }

    /// <summary>
    /// Plays a whole mouse drag over four frames: press, begin, move, release. Each stage needs its
    /// own frame, because moves made within one frame would merge into a single pointer position.
    /// The release frame also runs one glide step.
    /// </summary>
    private static void Drag(HostFixture host, float dx)
    {
        var input = (HeadlessInput)host.World.Backends.Input;
        var y = 360f;
        input.MoveMouse(new Vector2(Centre, y));
        input.PressMouse();
        host.World.Step(Frame);

        // The drag begins once past the threshold; the swipe is measured from there.
        var begin = Centre + (dx < 0 ? 11 : -11);
        input.MoveMouse(new Vector2(begin, y));
        host.World.Step(Frame);
        input.MoveMouse(new Vector2(begin + dx, y));
        host.World.Step(Frame);
        input.ReleaseMouse();
        host.World.Step(Frame);
    }

    /// <summary>
    /// After 120 frames 0.9^120, about 0.000003, of the distance is left, so even a 1200-pixel
    /// glide is over.
    /// </summary>
    private static void Glide(HostFixture host)
    {
        for (var i = 0; i < 120; i++)
        {
            host.World.Step(Frame);
        }
    }

    /// <summary>
    /// Starts the Lua manager and hooks the callback up to the pages table. It looks the view up by
    /// its scene path, so Build must have run and the names Canvas and Pages must match. The
    /// globals stay available to later DoString calls on the same state.
    /// </summary>
    private static LuaState Vm(HostFixture host)
    {
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        host.World.Step(Frame);
        lua.DoString("""
            pages = {}
            pv = GameObject.Find("Canvas/Pages"):GetComponent("PageView")
            pv.pageChange = function(i) pages[#pages + 1] = tostring(i) end
            """);
        return lua;
    }

    private static PageView Build(HostFixture host, int pages)
    {
        var ui = new UiBuilder(host.World);
        ui.CreateEventSystem();
        var canvas = ui.CreateCanvas("Canvas");
        var viewImage = ui.CreateImage("Pages", canvas.Transform, Vector2.Zero, new Vector2(600, 300));
        var content = ui.CreateRect("Content", viewImage.Transform, Vector2.Zero, new Vector2(600, 300));
        for (var i = 0; i < pages; i++)
        {
            // Pages ignore raycasts, so a press in the middle lands on the view's own image and
            // the drag goes to the view.
            ui.CreateImage("Page" + i, content, Vector2.Zero, new Vector2(600, 300)).RaycastTarget = false;
        }

        var view = viewImage.GameObject.AddComponent<PageView>();
        // Content and direction are set before the first frame, so the view finds them in place
        // when it starts.
        view.Content = content;
        view.Vertical = false;
        host.World.Step(Frame);
        return view;
    }
}
