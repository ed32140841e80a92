/*
 * Checks how pointer input becomes UI events: which graphic a screen point hits, which object
 * receives the event, and how presses, drags, selection, touches and scrolling play out. Each test
 * builds its own UiFixture, creates controls through ui.Build, feeds input through the fixture and
 * then reads click listeners, an EventRecorder or RaycastAll. Objects under the root are placed
 * relative to the screen centre, while input and raycasts use screen pixels, so canvas (50, 0) is
 * screen (450, 300). Input set directly on ui.Input is followed by ui.Step, which processes it.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Engine.UI;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.Tests.UI;

public class EventSystemTests
{
    // The unscaled 800 x 600 canvas puts canvas (0, 0) at screen (400, 300).
    private static readonly Vector2 s_center = new(400, 300);

    /// <summary>
    /// The button spans x 400 to 500 and the panel 200 to 600, so 450 lies on both and 250 on the
    /// panel alone. The second click shows that the panel can receive clicks, which gives the
    /// earlier zero counts their meaning.
    /// </summary>
    [Fact]
    public void Click_on_a_button_over_a_panel_reaches_the_button_only()
    {
        var ui = new UiFixture();
        var panel = ui.Build.CreateImage("Panel", ui.Root, Vector2.Zero, new Vector2(400, 400));
        var panelEvents = panel.GameObject.AddComponent<EventRecorder>();
        var button = ui.Build.CreateButton("Ok", panel.Transform, "OK", new Vector2(50, 0), new Vector2(100, 40));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(450, 300);

        Assert.Equal(1, clicks);
        Assert.Equal(0, panelEvents.Count("click"));
        Assert.Equal(0, panelEvents.Count("down"));

        ui.Click(250, 300);

        Assert.Equal(1, clicks);
        Assert.Equal(1, panelEvents.Count("click"));
    }

    [Fact]
    public void Raycast_lists_hits_topmost_first_across_canvases_and_skips_what_cannot_be_hit()
    {
        var ui = new UiFixture();
        var panel = ui.Build.CreateImage("Panel", ui.Root, Vector2.Zero, new Vector2(400, 400));
        var button = ui.Build.CreateImage("Button", panel.Transform, Vector2.Zero, new Vector2(100, 100));
        // Glass, Hidden and Disabled cover the centre and come after Panel in the same parent, so
        // each would be listed above it if its own switch did not take it out of the raycast.
        var glass = ui.Build.CreateImage("Glass", ui.Root, Vector2.Zero, new Vector2(400, 400));
        glass.RaycastTarget = false;
        var hidden = ui.Build.CreateImage("Hidden", ui.Root, Vector2.Zero, new Vector2(400, 400));
        hidden.GameObject.SetActive(false);
        var disabled = ui.Build.CreateImage("Disabled", ui.Root, Vector2.Zero, new Vector2(400, 400));
        disabled.Enabled = false;
        // Spans x 675 to 725, so it is left out by position alone, with nothing switched off.
        var far = ui.Build.CreateImage("Far", ui.Root, new Vector2(300, 0), new Vector2(50, 50));
        _ = far;

        // A second canvas, created later but sorted below the first.
        var under = ui.Build.CreateCanvas("Under");
        under.SortingOrder = -1;
        ui.Build.CreateImage("Backdrop", under.Transform, Vector2.Zero, new Vector2(800, 600));

        var hits = ui.EventSystem.RaycastAll(s_center);

        Assert.Equal(["Button", "Panel", "Backdrop"], hits.Select(h => h.GameObject.Name));
        Assert.Equal([0, 1, 2], hits.Select(h => h.Index));
        Assert.Same(button, hits[0].Graphic);
        // Even the 800 x 600 backdrop does not reach a point outside the screen.
        Assert.Empty(ui.EventSystem.RaycastAll(new Vector2(-10, -10)));
    }

    /// <summary>
    /// Turned by 90 degrees, the 200 x 20 bar covers x 390 to 410 and y 200 to 400. So (400, 390)
    /// hits only because of the rotation, and (480, 300) would hit only without it.
    /// </summary>
    [Fact]
    public void Rotated_and_clipped_graphics_are_hit_only_where_they_are_drawn()
    {
        var ui = new UiFixture();
        var bar = ui.Build.CreateImage("Bar", ui.Root, Vector2.Zero, new Vector2(200, 20));
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // The mask covers screen x 75 to 125 and its child x 25 to 175. The point at 110 lies in
        // both, while 150 is inside the child's own rectangle but clipped away.
        var mask = ui.Build.CreateRect("Mask", ui.Root, new Vector2(-300, 0), new Vector2(50, 50));
        mask.GameObject.AddComponent<RectMask>();
        ui.Build.CreateImage("Inside", mask, Vector2.Zero, new Vector2(150, 50));

        Assert.Equal("Bar", Assert.Single(ui.EventSystem.RaycastAll(new Vector2(400, 390))).GameObject.Name);
        Assert.Empty(ui.EventSystem.RaycastAll(new Vector2(480, 300)));
        Assert.Equal("Inside", Assert.Single(ui.EventSystem.RaycastAll(new Vector2(110, 300))).GameObject.Name);
        Assert.Empty(ui.EventSystem.RaycastAll(new Vector2(150, 300)));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_that_handles_them()
    {
        var ui = new UiFixture();
        var outer = ui.Build.CreateImage("Outer", ui.Root, Vector2.Zero, new Vector2(300, 300));
        var outerEvents = outer.GameObject.AddComponent<EventRecorder>();
        // A bare rect with no graphic: the ray hits the label, and the event climbs from there to
        // this recorder. Outer handles the same events but is one level further up, so it gets
        // none.
        var middle = ui.Build.CreateRect("Middle", outer.Transform, Vector2.Zero, new Vector2(200, 200));
        var middleEvents = middle.GameObject.AddComponent<EventRecorder>();
        ui.Build.CreateText("Label", middle, "hi", Vector2.Zero, new Vector2(100, 100));

        ui.Click(400, 300);

        Assert.Equal(1, middleEvents.Count("click"));
        Assert.Equal(1, middleEvents.Count("down"));
        Assert.Equal(0, outerEvents.Count("click"));
    }

    /// <summary>
    /// The panel covers 350 to 450 by 250 to 350. The third move ends at (410, 310), still inside,
    /// so it must not add a second "enter".
    /// </summary>
    [Fact]
    public void Enter_and_exit_follow_the_mouse_once_each()
    {
        var ui = new UiFixture();
        var panel = ui.Build.CreateImage("Panel", ui.Root, Vector2.Zero, new Vector2(100, 100));
        var events = panel.GameObject.AddComponent<EventRecorder>();

        ui.MoveTo(new Vector2(700, 500));
        ui.MoveTo(s_center);
        ui.MoveTo(s_center + new Vector2(10, 10));
        ui.MoveTo(new Vector2(700, 500));

        Assert.Equal(["enter", "exit"], events.Events);
        Assert.False(ui.EventSystem.IsPointerOverGameObject());
    }

    /// <summary>
    /// The button takes the press but has no drag handling, so the drag goes to the recorder on its
    /// parent. Once the drag begins the button loses its press, and the release gives no click.
    /// </summary>
    [Fact]
    public void A_drag_starts_only_past_the_threshold_and_takes_the_press_from_the_control_under_it()
    {
        var ui = new UiFixture();
        var panel = ui.Build.CreateImage("Panel", ui.Root, Vector2.Zero, new Vector2(400, 400));
        var panelEvents = panel.GameObject.AddComponent<EventRecorder>();
        var button = ui.Build.CreateButton("Button", panel.Transform, "B", Vector2.Zero, new Vector2(100, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Press(s_center);
        // A move of 5 pixels stays within the threshold and 15 goes past it, so changing the
        // threshold beyond that range breaks this test.
        ui.MoveTo(s_center + new Vector2(5, 0));
        Assert.DoesNotContain("begin-drag", panelEvents.Events);

        ui.MoveTo(s_center + new Vector2(15, 0));
        ui.MoveTo(s_center + new Vector2(30, 0));
        ui.Release();

        // The move to 15 gives both "begin-drag" and the first "drag"; the move to 30 gives the
        // second. There is no "down" or "up" because the button took those.
        Assert.Equal(["init-drag", "enter", "begin-drag", "drag", "drag", "end-drag"], panelEvents.Events);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Here one object handles both press and drag, so the press is kept when the drag begins. On
    /// release "up" and "click" come before "end-drag". The number of "drag" entries depends on how
    /// many moves ui.Drag makes.
    /// </summary>
    [Fact]
    public void A_drag_on_an_object_that_also_takes_clicks_still_clicks_on_release()
    {
        var ui = new UiFixture();
        var panel = ui.Build.CreateImage("Panel", ui.Root, Vector2.Zero, new Vector2(400, 400));
        var events = panel.GameObject.AddComponent<EventRecorder>();

        ui.Drag(s_center, s_center + new Vector2(40, 0));

        Assert.Equal(["down", "init-drag", "enter", "begin-drag", "drag", "drag", "drag", "drag", "up", "click", "end-drag"], events.Events);
    }

    [Fact]
    public void Pressing_a_control_selects_it_and_pressing_elsewhere_deselects_it()
    {
        var ui = new UiFixture();
        var button = ui.Build.CreateButton("Button", ui.Root, "B", Vector2.Zero, new Vector2(100, 100));
        // The recorder shares the button's object because selection events go to the selected
        // object itself.
        var events = button.GameObject.AddComponent<EventRecorder>();

        ui.Click(400, 300);
        Assert.Same(button.GameObject, ui.EventSystem.CurrentSelectedGameObject);

        // The button covers 350 to 450 by 250 to 350, so (10, 10) hits nothing, and pressing empty
        // space clears the selection.
        ui.Click(10, 10);
        Assert.Null(ui.EventSystem.CurrentSelectedGameObject);
        Assert.Equal(1, events.Count("deselect"));
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click()
    {
        var ui = new UiFixture();
        var button = ui.Build.CreateButton("Button", ui.Root, "B", Vector2.Zero, new Vector2(100, 100));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;

        // This click must be swallowed. The same click after re-enabling is the one counted, which
        // shows that the position was right all along.
        ui.Click(400, 300);
        button.Interactable = true;
        ui.Click(400, 300);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Touches_click_separate_buttons_at_once_and_a_lost_finger_is_released()
    {
        var ui = new UiFixture();
        var left = ui.Build.CreateButton("Left", ui.Root, "L", new Vector2(-200, 0), new Vector2(100, 100));
        var right = ui.Build.CreateButton("Right", ui.Root, "R", new Vector2(200, 0), new Vector2(100, 100));
        var leftEvents = left.GameObject.AddComponent<EventRecorder>();
        var clicked = new List<string>();
        left.OnClick.AddListener(() => clicked.Add("left"));
        right.OnClick.AddListener(() => clicked.Add("right"));

        ui.Input.Touch(1, new Vector2(200, 300), TouchPhase.Began);
        ui.Input.Touch(2, new Vector2(600, 300), TouchPhase.Began);
        ui.Step();
        ui.Input.Touch(1, new Vector2(200, 300), TouchPhase.Ended);
        // Finger 2 has to be reported again in this frame even though it has not moved, since a
        // finger left out of a frame counts as lifted.
        ui.Input.Touch(2, new Vector2(600, 300), TouchPhase.Stationary);
        ui.Step();
        ui.Input.Touch(2, new Vector2(600, 300), TouchPhase.Ended);
        ui.Step();

        Assert.Equal(["left", "right"], clicked);
        // Selection events are filtered out because the two fingers share one selection, so
        // pressing the right button affects what the left one records. A touch enters before
        // "down" and exits after "click".
        Assert.Equal(["enter", "down", "init-drag", "up", "click", "exit"], leftEvents.Events.Where(e => e is not ("select" or "deselect")));

        // A finger that simply stops being reported lifts: no click is left hanging.
        ui.Input.Touch(3, new Vector2(200, 300), TouchPhase.Began);
        ui.Step();
        ui.Step();
        // One "down" and "up" came from finger 1 and the second pair from finger 3, whose "up" is
        // produced by the step without a report.
        Assert.Equal(2, leftEvents.Count("down"));
        Assert.Equal(2, leftEvents.Count("up"));
    }

    [Fact]
    public void Scroll_goes_to_the_handler_under_the_mouse()
    {
        var ui = new UiFixture();
        var panel = ui.Build.CreateImage("Panel", ui.Root, Vector2.Zero, new Vector2(100, 100));
        var events = panel.GameObject.AddComponent<EventRecorder>();

        // Position and wheel movement are set before the same step, so the scroll is routed to
        // what lies under the new position.
        ui.Input.MoveMouse(s_center);
        ui.Input.Scroll(new Vector2(0, 1));
        ui.Step();

        Assert.Equal(1, events.Count("scroll"));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_listeners_still_run()
    {
        var ui = new UiFixture();
        var button = ui.Build.CreateButton("Thrower", ui.Root, "B", Vector2.Zero, new Vector2(100, 100));
        var ran = false;
        // The throwing listener is added first, so the flag set by the next one proves that the
        // exception did not stop the calls. It does not escape ui.Click either, but ends up in the
        // log.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom from Thrower"));
        button.OnClick.AddListener(() => ran = true);
        using var log = new LogRecorder();

        ui.Click(400, 300);

        Assert.True(ran);
        Assert.True(log.Contains(Engine.Diagnostics.LogType.Exception, "boom from Thrower"));
    }

    [Fact]
    public void Only_the_first_enabled_event_system_sends_events()
    {
        var ui = new UiFixture();
        var second = ui.Build.CreateEventSystem();
        var panel = ui.Build.CreateImage("Panel", ui.Root, Vector2.Zero, new Vector2(100, 100));
        var events = panel.GameObject.AddComponent<EventRecorder>();

        // With two enabled systems on the same input, a count of 2 here would mean that both had
        // dispatched the click.
        ui.Click(400, 300);
        Assert.Equal(1, events.Count("click"));

        ui.EventSystem.Enabled = false;
        Assert.Same(second, EventSystem.GetCurrent(ui.World));
        ui.Click(400, 300);
        // The total includes the first click, so 2 means that the second system took over and sent
        // exactly one more.
        Assert.Equal(2, events.Count("click"));
    }
}
