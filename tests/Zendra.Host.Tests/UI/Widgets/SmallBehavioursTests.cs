/*
 * Exercises several small components by stepping a headless world and reading back what they
 * changed: a back-key hook, a follow camera, a sliding UI screen and a character steered by touch
 * controls. Input is fed through the headless backend, or raised directly on the world's gesture
 * events, and takes effect when a frame is stepped or an event is raised. Character builds the
 * animated hero shared by the joystick, button and destruction tests. Expected positions follow
 * from the fixed frame time, so changing it changes the numbers in the assertions.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Animation;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Characters;
using Zendra.Engine.Gestures;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Host.Tests.UI.Widgets;

/// <summary>The back key to scripts, the follow camera, the sample UI screen and the sample character on the gesture package.</summary>
[Collection(HostCollection.Name)]
public sealed class SmallBehavioursTests
{
    /// <summary>
    /// A sixteenth is exact in binary, so the sums below come out without rounding noise: 8 frames
    /// are exactly half a second.
    /// </summary>
    private const double Frame = 1.0 / 16;

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Escape_calls_the_scripts_back_event_once_per_press_and_nothing_without_one(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
        var input = (HeadlessInput)host.World.Backends.Input;
        lua.DoString("""
            backs = 0
            local go = GameObject.New("Back")
            button = go:AddComponent("TesmoAndroidBackButton")
            """);
        input.PressKey(KeyCode.Escape);
        host.World.Step(Frame);                       // no callback yet: nothing happens
        // The key has to come up before the next press, or the second PressKey would not count as
        // a new one.
        input.ReleaseKey(KeyCode.Escape);
        host.World.Step(Frame);

        lua.DoString("button.backEvent = function() backs = backs + 1 end");
        input.PressKey(KeyCode.Escape);
        host.World.Step(Frame);
        host.World.Step(Frame);                       // still held: not a new press
        input.ReleaseKey(KeyCode.Escape);
        host.World.Step(Frame);
        input.PressKey(KeyCode.Space);
        host.World.Step(Frame);

        // Of the two Escape presses the first had no callback, the held frame does not repeat, and
        // Space is ignored, which leaves one call.
        Assert.Equal(1.0, lua.GetGlobal("backs"));
        // The callback can also be read back from Lua after it was assigned.
        Assert.Equal(true, lua.DoString("return button.backEvent ~= nil")[0]);
    }

    [Fact]
    public void The_camera_keeps_its_start_offset_easing_towards_the_player_and_turning_to_it()
    {
        using var host = new HostFixture();
        var player = host.World.CreateObject("Hero");
        player.Tag = "Player";
        var camera = host.World.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 5, -4);
        var follow = camera.AddComponent<cam>();
        // The offset is taken in this first frame, as camera place minus player place. The player
        // is at the origin, so it equals the camera's own position.
        host.World.Step(Frame);
        Assert.Equal(new Vector3(0, 5, -4), follow.offset);

        player.Transform.Position = new Vector3(8, 0, 0);
        host.World.Step(Frame);                        // factor 2 × 1/16 = 1/8 of the way
        // The target is the player's place plus the offset: (8, 0, 0) + (0, 5, -4).
        Assert.Equal(new Vector3(8, 5, -4), follow.pos);
        // An eighth of the 8 units to go is 1.
        Assert.Equal(1f, camera.Transform.Position.X, 4);

        // Each frame leaves 7/8 of the distance, so after 200 frames practically nothing remains.
        for (var i = 0; i < 200; i++)
        {
            host.World.Step(Frame);
        }

        Assert.True(Vector3.Distance(new Vector3(8, 5, -4), camera.Transform.Position) < 0.01f);
        var forward = camera.Transform.Forward;
        var toPlayer = Vector3.Normalize(player.Transform.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(forward, toPlayer) > 0.999f);
    }

    [Fact]
    public void The_ui_screen_stops_game_time_and_slides_its_image_on_unscaled_time()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        var ui = new UiBuilder(host.World);
        var canvas = ui.CreateCanvas("Canvas");
        var screen = ui.CreateRect("Screen", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var image = ui.CreateImage("Image", screen, new Vector2(300, 0), new Vector2(50, 50));
        // The image's world position is kept because the slide runs from here to the world origin.
        var start = image.Transform.Position;
        var main = screen.GameObject.AddComponent<UIMain>();

        host.World.Step(Frame);                        // starts, and the slide takes its first frame
        for (var i = 0; i < 7; i++)
        {
            host.World.Step(Frame);
        }

        Assert.Equal(0, host.World.Time.TimeScale);
        // Eight frames of 1/16 make half a second, and the image is halfway, so the slide is
        // linear and lasts one second. It advances although the time scale is 0, which shows it
        // runs on unscaled time.
        Assert.Equal(start.X / 2, image.Transform.Position.X, 1);
        // Nine more frames make 17, one beyond the 16 that the slide needs.
        for (var i = 0; i < 9; i++)
        {
            host.World.Step(Frame);
        }

        Assert.Equal(Vector3.Zero, image.Transform.Position);
        Assert.True(main.Slide!.IsComplete);
        // The drag handler logs the name of the object it is given.
        main.OnDrag(image.GameObject);
        Assert.Contains("Image", log.Messages);
    }

    /// <summary>
    /// With a radius of 60, a touch moved 60 pixels from the centre gives an axis of 1. In one
    /// frame the hero then moves 1 × 1/16 × 5 = 0.3125 along world X and turns to face that way.
    /// </summary>
    [Theory]
    [InlineData("MoveJoystick", 60f, 0f, "run", true)]
    [InlineData("MoveJoystick", 0f, 0f, "idle", false)]      // axis (0, 0): no turn, no move, no new clip
    [InlineData("OtherStick", 60f, 0f, "idle", false)]        // another joystick: only the log line
    public void The_character_moves_and_runs_on_the_move_joystick_only(string stickName, float dx, float dy, string clip, bool moves)
    {
        using var host = new HostFixture(profile: Engine.Platform.PlatformProfile.Android);
        using var log = new LogRecorder();
        var (hero, anim) = Character(host);
        var stick = host.World.CreateObject("Stick").AddComponent<TouchJoystick>();
        stick.JoystickName = stickName;
        stick.Centre = new Vector2(200, 200);
        stick.Radius = 60;
        var input = (HeadlessInput)host.World.Backends.Input;

        // The touch begins at the stick's centre, so the later offset alone decides the axis.
        input.Touch(1, new Vector2(200, 200), TouchPhase.Began);
        host.World.Step(Frame);
        input.Touch(1, new Vector2(200 + dx, 200 + dy), TouchPhase.Moved);
        host.World.Step(Frame);

        // The stick's name is logged before the name or the axis is judged, so the line appears
        // for rows that do not move the hero too.
        Assert.Contains(stickName, log.Messages);
        if (moves)
        {
            Assert.Equal(new Vector3(5f / 16, 0, 0), hero.Transform.Position);   // axis 1 × dt × 5
            Assert.True(Vector3.Dot(hero.Transform.Forward, Vector3.UnitX) > 0.999f);
        }
        else
        {
            Assert.Equal(Vector3.Zero, hero.Transform.Position);
            Assert.True(Vector3.Dot(hero.Transform.Forward, Vector3.UnitZ) > 0.999f);
        }

        Assert.Equal(clip, anim.Current);
        input.Touch(1, new Vector2(200 + dx, 200 + dy), TouchPhase.Ended);
        host.World.Step(Frame);
        // Letting go brings the hero back to idle; in the rows without movement that clip was
        // playing the whole time.
        Assert.Equal("idle", anim.Current);
    }

    [Theory]
    [InlineData("button1", "attack1")]
    [InlineData("button2", "jump")]
    [InlineData("button3", "idle")]
    public void Released_buttons_cross_fade_to_their_clips(string buttonName, string clip)
    {
        using var host = new HostFixture();
        var (_, anim) = Character(host);
        var ui = new UiBuilder(host.World);
        var canvas = ui.CreateCanvas("Canvas");
        var button = ui.CreateImage("Button", canvas.Transform, Vector2.Zero, new Vector2(100, 100)).GameObject.AddComponent<TouchButton>();
        button.ButtonName = buttonName;
        var input = (HeadlessInput)host.World.Backends.Input;

        // The click lands in the middle of the screen, where the button is centred on its canvas.
        input.Click(new Vector2(640, 360));
        host.World.Step(Frame);
        host.World.Step(Frame);
        host.World.Step(Frame);

        Assert.Equal(clip, anim.Current);
    }

    [Fact]
    public void A_destroyed_character_is_not_driven_by_later_events()
    {
        using var host = new HostFixture();
        var (hero, _) = Character(host);
        // Destruction happens at once, so the events below are raised with the hero already gone.
        // There is no assertion: an exception thrown by a handler still attached would fail the
        // test.
        host.World.DestroyImmediate(hero);

        GestureEvents.Of(host.World).RaiseJoystickMove(new MovingJoystick("MoveJoystick", Vector2.One));
        GestureEvents.Of(host.World).RaiseButtonUp("button1");
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Scripts_make_move_records_with_New(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;

        var r = lua.DoString("""
            local m = MovingJoystick.New()
            m.joystickName = "MoveJoystick"
            m.joystickAxis = Vector2.New(0, 1)
            local n = MovingJoystick.New("Other", Vector2.New(1, 0))
            return m.joystickName, m.joystickAxis.y, m:Axis2Angle(), n.joystickName, n:Axis2Angle()
            """);

        // The angle is in degrees, counted from the positive x axis: (0, 1) gives 90 and (1, 0)
        // gives 0. New works both without arguments, with the fields filled in later, and with a
        // name and an axis.
        Assert.Equal(["MoveJoystick", 1.0, 90.0, "Other", 0.0], r);
    }

    /// <summary>
    /// Builds a hero that already plays idle before the script under test is added, so the script
    /// finds its controller and clips in place. No frame is stepped here; callers do that.
    /// </summary>
    private static (GameObject Hero, LegacyAnimation Anim) Character(HostFixture host)
    {
        var hero = host.World.CreateObject("Hero");
        hero.AddComponent<CharacterController>();
        var anim = hero.AddComponent<LegacyAnimation>();
        foreach (var name in new[] { "idle", "run", "attack1", "jump" })
        {
            // The clips loop, so none runs out during a test, and they hold the scale at 1, so
            // they leave the hero's position and facing to the script.
            anim.AddClip(new AnimationClip(name) { Loop = true, Scale = new KeyframeTrack().Add(0, Vector3.One).Add(1, Vector3.One) });
        }

        anim.Play("idle");
        hero.AddComponent<NewBehaviourScript>();
        return (hero, anim);
    }
}
