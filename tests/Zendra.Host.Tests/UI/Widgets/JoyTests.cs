/*
 * Feeds touches or mouse input to a Joy built from plain UI images and checks the calls its Lua
 * callbacks receive. A test normally calls Build, then Vm, which starts Lua, runs a frame and
 * installs the Recorder script; Touch sends a touch and steps one frame, and Log returns the
 * recorded lines joined by "|". The order matters because Recorder looks the joystick up in the
 * scene by its path. The Lua manager hangs on the shared AppFacade.Instance, and the common test
 * collection keeps these classes from running in parallel.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Host.Tests.UI.Widgets;

/// <summary>The joystick driven by injected touches and the mouse, its callbacks set from scripts on the real VM.</summary>
[Collection(HostCollection.Name)]
public sealed class JoyTests
{
    // One fixed step per frame, so the joystick's physics-step sampling sees every frame's touches.
    private const double Frame = 0.02;

    // The knob rests at (400, 300) in screen pixels; the base is 200 wide (radius 100); the press
    // area is (100, 100) to (600, 500).
    private static readonly Vector2 s_knob = new(400, 300);

    /// <summary>
    /// Sets a logging function on each joystick callback. "add" looks up the global log at every
    /// call, so a test can start afresh with log = {} without installing the callbacks again. The
    /// third number of a move line is the strength: the finger's distance from the press point
    /// divided by the radius of 100.
    /// </summary>
    private const string Recorder = """
        log = {}
        local function add(s) log[#log + 1] = s end
        joy = GameObject.Find("Canvas/Joy"):GetComponent("Joy")
        joy.onTouchLua = function(p) add(string.format("touch %g %g", p.x, p.y)) end
        joy.onMove:Add(function(v) add(string.format("move %g %g %g", v.x, v.y, v.z)) end)
        joy.onDragLua = function(s, n, c) add(string.format("drag %g %g>%g %g=%g %g", s.x, s.y, n.x, n.y, c.x, c.y)) end
        joy.onUpLua = function() add("up") end
        joy.onClick = function(p) add(string.format("click %g %g", p.x, p.y)) end
        """;

    /// <summary>
    /// The knob is held at the rim but the strength is not: 200 pixels of travel leave the knob at
    /// 100 and report 200 / 100 = 2. The drag line likewise gives the start, the current point and
    /// their full difference.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_drag_moves_the_knob_within_the_radius_and_reports_direction_strength_and_release(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime, PlatformProfileForTouch);
        var ui = Build(host);
        var lua = Vm(host);

        Touch(host, 1, s_knob, TouchPhase.Began);
        Touch(host, 1, s_knob + new Vector2(50, 0), TouchPhase.Moved);
        Assert.Equal(new Vector3(50, 0, 0), ui.Circle.LocalPosition);
        Touch(host, 1, s_knob + new Vector2(200, 0), TouchPhase.Moved);
        Assert.Equal(new Vector3(100, 0, 0), ui.Circle.LocalPosition);   // on the rim
        Touch(host, 1, s_knob + new Vector2(200, 0), TouchPhase.Ended);

        Assert.Equal(
            "touch 400 300|move 1 0 0.5|drag 400 300>450 300=50 0|move 1 0 2|drag 400 300>600 300=200 0|move 0 0 0|up",
            Log(lua));
        Assert.Equal(Vector3.Zero, ui.Circle.LocalPosition);
        Assert.True(ui.Joy.IsUp);
    }

    /// <summary>
    /// No Moved touch is sent, so both move lines are zero: one comes before the click and one
    /// belongs to the release. The press is off the knob's centre to show that touch and click
    /// report the finger, not the rest point.
    /// </summary>
    [Fact]
    public void A_tap_reports_touch_move_click_move_up_with_the_press_point()
    {
        using var host = new HostFixture(profile: PlatformProfileForTouch);
        Build(host);
        var lua = Vm(host);

        Touch(host, 3, s_knob + new Vector2(10, 5), TouchPhase.Began);
        Touch(host, 3, s_knob + new Vector2(10, 5), TouchPhase.Ended);

        Assert.Equal("touch 410 305|move 0 0 0|click 410 305|move 0 0 0|up", Log(lua));

        // Scripts may reset it themselves; the base's click handler does nothing.
        lua.DoString("log = {}; joy:onClickBg(nil); joy:onUp()");
        // No click line appears: onClickBg logs nothing, and both lines come from onUp.
        Assert.Equal("move 0 0 0|up", Log(lua));
    }

    [Fact]
    public void A_second_finger_never_takes_over_while_the_first_is_held_and_is_taken_after_its_release()
    {
        using var host = new HostFixture(profile: PlatformProfileForTouch);
        Build(host);
        var lua = Vm(host);
        // With this end value the area's upper limit no longer holds: the second finger is taken
        // at (950, 500) below, beyond the usual right edge of 600.
        lua.DoString("joy.joyAreaEnd = Vector2.New(-1, -1)");
        var input = (HeadlessInput)host.World.Backends.Input;

        Touch(host, 1, s_knob, TouchPhase.Began);
        // Queued without a step, so finger 1's move and finger 2's press reach the joystick in the
        // same frame. The Touch helper would put them in separate frames.
        input.Touch(1, s_knob + new Vector2(0, 30), TouchPhase.Moved);
        Touch(host, 2, new Vector2(900, 500), TouchPhase.Began);             // lands on empty screen
        input.Touch(2, new Vector2(950, 500), TouchPhase.Moved);
        Touch(host, 1, s_knob + new Vector2(0, 40), TouchPhase.Moved);
        input.Touch(2, new Vector2(950, 500), TouchPhase.Stationary);
        Touch(host, 1, s_knob + new Vector2(0, 40), TouchPhase.Ended);
        // Finger 2 leaves no trace while finger 1 is held, not even in the frame of the release.
        // Finger 1 moves 30 and then 40 pixels up, hence strengths 0.3 and 0.4.
        Assert.Equal("touch 400 300|move 0 1 0.3|drag 400 300>400 330=0 30|move 0 1 0.4|drag 400 300>400 340=0 40|move 0 0 0|up", Log(lua));

        lua.DoString("log = {}");
        Touch(host, 2, new Vector2(950, 500), TouchPhase.Stationary);        // still held: taken now
        // The touch line carries the finger's position at the time it is taken, not (900, 500)
        // where it first landed.
        Assert.Equal("touch 950 500", Log(lua));
    }

    /// <summary>
    /// Both corners of the area count as inside, and one pixel beyond is refused. The knob covers x
    /// 360 to 440, so (320, 300) is on the base but beside the knob.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]    // on the area's corner: inside
    [InlineData(600, 500, true)]
    [InlineData(99, 100, false)]
    [InlineData(150, 501, false)]
    [InlineData(320, 300, false)]   // over the base alone (one object under the finger)
    [InlineData(200, 150, false)]   // over another control
    public void A_press_is_taken_on_empty_screen_or_the_knob_inside_the_area(float x, float y, bool taken)
    {
        using var host = new HostFixture(profile: PlatformProfileForTouch);
        var ui = new UiBuilder(host.World);
        var joy = Build(host);
        // Covers x 170 to 230 and y 120 to 180, wholly inside the press area, so a refusal at
        // (200, 150) can only come from the control and not from the area.
        ui.CreateImage("Other", joy.Canvas, new Vector2(200 - 640, 150 - 360), new Vector2(60, 60));
        var lua = Vm(host);

        Touch(host, 1, new Vector2(x, y), TouchPhase.Began);

        Assert.Equal(taken ? $"touch {x} {y}" : "", Log(lua));
    }

    [Fact]
    public void Without_touches_a_tracked_finger_stays_pressed_until_its_own_end()
    {
        using var host = new HostFixture(profile: PlatformProfileForTouch);
        var ui = Build(host);
        var lua = Vm(host);

        Touch(host, 1, s_knob, TouchPhase.Began);
        // Two frames pass with no new touch call; neither may be taken as a release or add a line
        // to the log.
        host.World.Step(Frame);
        host.World.Step(Frame);

        Assert.False(ui.Joy.IsUp);
        Assert.Equal("touch 400 300", Log(lua));
    }

    /// <summary>
    /// The press at (150, 250) is inside the area but well left of the resting base, which starts
    /// at x 300. The alpha of both images is 1 while the finger is down and 0 after the release.
    /// </summary>
    [Fact]
    public void In_dynamic_mode_the_joystick_jumps_to_the_press_and_shows_only_while_pressed()
    {
        using var host = new HostFixture(profile: PlatformProfileForTouch);
        var ui = Build(host);
        var lua = Vm(host);
        lua.DoString("joy.dymic = true; joy.setFix = false");

        Touch(host, 1, new Vector2(150, 250), TouchPhase.Began);
        Assert.Equal(1f, ui.Back.Color.A);
        Assert.Equal(1f, ui.KnobImage.Color.A);
        Assert.Equal(new Vector3(150 - 640, 250 - 360, 0), ui.Joy.Transform.LocalPosition);   // canvas units, from the centre

        // Measured from the new press point: 180 - 150 = 30 pixels, so strength 0.3.
        Touch(host, 1, new Vector2(180, 250), TouchPhase.Moved);
        Touch(host, 1, new Vector2(180, 250), TouchPhase.Ended);

        Assert.Equal(0f, ui.Back.Color.A);
        Assert.Equal(0f, ui.KnobImage.Color.A);
        Assert.Equal("touch 150 250|move 1 0 0.3|drag 150 250>180 250=30 0|move 0 0 0|up", Log(lua));
    }

    /// <summary>
    /// The fixture is built without the touch profile here, so mouse input takes the place of a
    /// finger.
    /// </summary>
    [Fact]
    public void On_the_desktop_the_mouse_drives_it_and_a_missing_knob_is_reported_once()
    {
        using var host = new HostFixture();
        var ui = Build(host);
        var lua = Vm(host);
        var input = (HeadlessInput)host.World.Backends.Input;

        input.MoveMouse(s_knob);
        input.PressMouse();
        host.World.Step(Frame);
        // 100 pixels is exactly the radius, so the strength is 1 and the direction points straight
        // down.
        input.MoveMouse(s_knob + new Vector2(0, -100));
        host.World.Step(Frame);
        input.ReleaseMouse();
        host.World.Step(Frame);
        Assert.Equal("touch 400 300|move 0 -1 1|drag 400 300>400 200=0 -100|move 0 0 0|up", Log(lua));

        // Recording starts only now, after the working joystick's drag.
        using var log = new LogRecorder();
        var broken = host.World.CreateObject("Broken", ui.Canvas);
        // Inactive while the component is added, then activated with bg and circle still unset.
        // Two frames follow, so a message repeated per frame would show up as a second entry.
        broken.SetActive(false);
        broken.AddComponent<Joy>();
        broken.SetActive(true);
        host.World.Step(Frame);
        host.World.Step(Frame);
        Assert.Equal(["bg or circle is null"], log.Messages.Where(m => m.Contains("bg or circle", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Here the script does the wiring that Build does elsewhere, then checks three things: a moved
    /// press area, a press point replaced during a drag, and the handler list of onMove.
    /// </summary>
    [Fact]
    public void Scripts_wire_the_images_move_the_press_area_and_the_press_point()
    {
        using var host = new HostFixture(profile: PlatformProfileForTouch);
        using var log = new LogRecorder();
        var ui = Build(host, wired: false);
        // Vm is not used because it would run Recorder before the joystick is wired and active.
        // The script gets the joystick as a global instead, and Recorder follows after the first
        // frame.
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        lua.SetGlobal("joy", ui.Joy);
        lua.DoString("""
            local root = joy.gameObject
            joy.bg = root.transform:Find("bg").gameObject
            joy.circle = root.transform:Find("bg/circle").gameObject
            joy.joyAreaStart = Vector2.New(390, 290)
            joy.joyAreaEnd = Vector2.New(600, 500)
            root:SetActive(true)
            """);
        host.World.Step(Frame);
        lua.DoString(Recorder);

        // x 380 is still on the knob, which starts at 360, so only the new area start of 390 can
        // refuse this press.
        Touch(host, 1, s_knob - new Vector2(20, 0), TouchPhase.Began);     // left of the moved area
        Touch(host, 1, s_knob - new Vector2(20, 0), TouchPhase.Ended);
        Assert.Equal("", Log(lua));

        lua.DoString("joy.dymic = true");
        Touch(host, 2, s_knob, TouchPhase.Began);
        // Reads the press point first and then overwrites it while finger 2 is held, so the values
        // returned are the joystick's own.
        var pressed = lua.DoString("local p = joy.startPos; joy.startPos = Vector2.New(370, 300); return p.x, p.y");
        Touch(host, 2, s_knob + new Vector2(30, 0), TouchPhase.Moved);      // measured from the script's point

        Assert.Equal([400.0, 300.0], pressed);
        // The finger moved only 30 pixels, but from the script's point the distance is 430 - 370 =
        // 60, which sets the strength of 0.6 and the knob's offset.
        Assert.Equal("touch 400 300|move 1 0 0.6|drag 370 300>430 300=60 0", Log(lua));
        Assert.Equal(new Vector3(60, 0, 0), ui.Circle.LocalPosition);
        Assert.DoesNotContain(log.Messages, m => m.Contains("bg or circle", StringComparison.Ordinal));

        // The move handlers: one more added and taken away again, then all of them dropped.
        var counts = lua.DoString("""
            local function h() end
            joy.onMove:Add(h)
            local added = joy.onMove.Count
            joy.onMove:Remove(h)
            local removed = joy.onMove.Count
            joy.onMove:Clear()
            log = {}
            return added, removed, joy.onMove.Count
            """);
        // Finger 2 is still down from before. With no move handlers left, only the drag callback
        // speaks: 450 - 370 = 80.
        Touch(host, 2, s_knob + new Vector2(50, 0), TouchPhase.Moved);
        // Recorder's own handler is already in the list, so the counts run 2, 1, 0. Lua numbers
        // arrive as doubles.
        Assert.Equal([2.0, 1.0, 0.0], counts);
        Assert.Equal("drag 370 300>450 300=80 0", Log(lua));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Callbacks_made_with_the_joystick_s_delegate_types_are_called_like_plain_functions(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime, PlatformProfileForTouch);
        Build(host);
        var lua = Vm(host);
        // The single callbacks are simply replaced, but onMove holds a list: without Clear,
        // Recorder's handler would stay and each move would be logged twice. The drag line is
        // shortened to x values here.
        lua.DoString("""
            log = {}
            local function add(s) log[#log + 1] = s end
            joy.onTouchLua = Joy.OnClick(function(p) add(string.format("touch %g %g", p.x, p.y)) end)
            joy.onMove:Clear()
            joy.onMove:Add(Joy.JoyMove(function(v) add(string.format("move %g %g %g", v.x, v.y, v.z)) end))
            joy.onDragLua = Joy.OnDragType(function(s, n, c) add(string.format("drag %g>%g=%g", s.x, n.x, c.x)) end)
            joy.onUpLua = Joy.simpleEvent(function() add("up") end)
            """);

        Touch(host, 1, s_knob, TouchPhase.Began);
        Touch(host, 1, s_knob + new Vector2(50, 0), TouchPhase.Moved);
        Touch(host, 1, s_knob + new Vector2(50, 0), TouchPhase.Ended);

        Assert.Equal("touch 400 300|move 1 0 0.5|drag 400>450=50|move 0 0 0|up", Log(lua));
    }

    private static Engine.Platform.PlatformProfile PlatformProfileForTouch => Engine.Platform.PlatformProfile.Android;

    /// <summary>
    /// Each call costs one whole frame. To change two fingers within a frame, queue the first on
    /// the input directly and use this helper for the last.
    /// </summary>
    private static void Touch(HostFixture host, int finger, Vector2 position, TouchPhase phase)
    {
        ((HeadlessInput)host.World.Backends.Input).Touch(finger, position, phase);
        host.World.Step(Frame);
    }

    private static string Log(LuaState lua) => (string)lua.DoString("return table.concat(log, '|')")[0]!;

    /// <summary>
    /// Needs an active joystick at Canvas/Joy, so call it after a wired Build. The frame it runs is
    /// also the joystick's first, as Build steps none.
    /// </summary>
    private static LuaState Vm(HostFixture host)
    {
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        host.World.Step(Frame);
        lua.DoString(Recorder);
        return lua;
    }

    /// <summary>
    /// With wired false it returns early and leaves the root inactive with bg, circle and the press
    /// area unset; the caller must set them and activate the root.
    /// </summary>
    private static Stick Build(HostFixture host, bool wired = true)
    {
        var ui = new UiBuilder(host.World);
        ui.CreateEventSystem();
        var canvas = ui.CreateCanvas("Canvas");
        var root = ui.CreateRect("Joy", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        // Stays inactive until the fields are set; a joystick that runs without bg or circle logs
        // an error message.
        root.GameObject.SetActive(false);
        // The root sits at the canvas centre, so the base carries the whole offset to the rest:
        // (400 - 640, 300 - 360) = (-240, -60).
        var back = ui.CreateImage("bg", root, s_knob - new Vector2(640, 360), new Vector2(200, 200));
        var knob = ui.CreateImage("circle", back.Transform, Vector2.Zero, new Vector2(80, 80));
        var joy = root.GameObject.AddComponent<Joy>();
        if (!wired)
        {
            return new Stick(joy, canvas.Transform, back, knob, knob.Transform);
        }

        joy.bg = back.GameObject;
        joy.circle = knob.GameObject;
        joy.joyAreaStart = new Vector2(100, 100);
        joy.joyAreaEnd = new Vector2(600, 500);
        root.GameObject.SetActive(true);
        return new Stick(joy, canvas.Transform, back, knob, knob.Transform);
    }

    /// <summary>
    /// KnobImage and Circle belong to the same object: the image is for checking its colour, the
    /// transform for its offset from the base.
    /// </summary>
    private sealed record Stick(Joy Joy, Engine.Scene.Transform Canvas, Image Back, Image KnobImage, Engine.Scene.Transform Circle);
}
