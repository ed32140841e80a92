/*
 * Creates tweens, sequences and paths from Lua on objects in the running world, then checks both
 * the C# objects and the tween state that scripts see. Each test makes a host, gets the VM from Vm
 * and runs a script; those about motion then move time on with Step. Objects and tweens that later
 * chunks need are kept as Lua globals, while the C# side finds the objects by name.
 */
using System.Numerics;
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>The engine's tweens made and controlled from scripts, on the real VM and the running world.</summary>
[Collection(HostCollection.Name)]
public sealed class TweeningBindingTests
{
    /// <summary>
    /// Sixteen frames make one second, and the fraction is exact in binary, so a half-second tween
    /// ends on frame 8 and not a frame to either side.
    /// </summary>
    private const double Frame = 1.0 / 16;

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_scripted_move_eases_loops_and_its_completion_callback_may_destroy_its_object(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Vm();
        // Two yoyo passes of 0.5 s take 16 frames: out during the first eight, back during the
        // last eight. The completion callback destroys the very object the tween moves, so
        // finishing the tween must survive its target going away.
        lua.DoString("""
            box = GameObject.New("Box")
            done = 0
            tween = Tweens.LocalMove(box.transform, Vector3.New(8, 0, 0), 0.5)
                :SetEase(Ease.InQuad):SetLoops(2, LoopType.Yoyo)
                :OnComplete(function() done = done + 1; GameObject.Destroy(box) end)
            """);

        Step(host, 4);
        Assert.Equal(2f, host.World.Find("Box")!.Transform.LocalPosition.X, 4);   // 8 × 0.5²
        Step(host, 4);
        Assert.Equal(8f, host.World.Find("Box")!.Transform.LocalPosition.X, 4);
        Step(host, 4);
        Assert.Equal(2f, host.World.Find("Box")!.Transform.LocalPosition.X, 4);   // back down the same curve
        Step(host, 4);

        Assert.Null(host.World.Find("Box"));
        // The script's handle stays readable after the tween has ended and its object is gone; it
        // reports inactive but complete, and no tween is left running.
        Assert.Equal([1.0, false, true, 0.0], lua.DoString("return done, tween.isActive, tween.isComplete, Tweens.count"));
    }

    [Fact]
    public void Scripts_build_sequences_with_callbacks_float_setters_and_paths_and_kill_by_target()
    {
        using var host = new HostFixture();
        var lua = Vm();
        // The sequence moves the box for 0.5 s, marks "moved", then runs the float and the scale
        // side by side for another 0.5 s. The path and the delayed spin run outside it on another
        // object, so killing by that object's transform must leave the sequence alone.
        lua.DoString("""
            box = GameObject.New("Box")
            marks = {}
            local s = Tweens.Sequence()
            s:Append(Tweens.Move(box.transform, Vector3.New(2, 0, 0), 0.5))
            s:AppendCallback(function() marks[#marks + 1] = "moved" end)
            s:Append(Tweens.Float(0, 10, 0.5, function(v) value = v end))
            s:Join(Tweens.Scale(box.transform, Vector3.New(3, 3, 3), 0.5))
            s:OnComplete(function() marks[#marks + 1] = "done" end)
            other = GameObject.New("Other")
            path = Tweens.Path(other.transform, { Vector3.New(0, 4, 0), Vector3.New(3, 4, 0) }, 1, PathType.Linear)
            spin = Tweens.Rotate(other.transform, Vector3.New(0, 0, 90), 1):SetDelay(0.5):SetUpdate(true)
            """);

        // Twelve frames are 0.75 s, so the joined pair is half way: the float is at 5 and the
        // scale, going from 1 to 3, is at 2. "done" must not be there yet.
        Step(host, 12);
        Assert.Equal("moved,", lua.DoString("return table.concat(marks, ',') .. ','")[0]);
        Assert.Equal(5.0, (double)lua.DoString("return value")[0]!, 4);
        Assert.Equal(new Vector3(2, 2, 2), host.World.Find("Box")!.Transform.LocalScale);
        // The path begins at the object's own position, the origin: 4 units up to the first point,
        // then 3 across.
        Assert.Equal(new Vector3(1.25f, 4, 0), host.World.Find("Other")!.Transform.Position);   // 5.25 of the 7 units along

        // Kill returns how many tweens it stopped, here the path and the spin. The eight frames
        // after it finish the sequence, and the other object must stay where the path left it.
        var killed = lua.DoString("return Tweens.Kill(other.transform)")[0];
        Step(host, 8);

        Assert.Equal(2.0, killed);
        Assert.Equal("moved,done", lua.DoString("return table.concat(marks, ',')")[0]);
        Assert.Equal(new Vector3(1.25f, 4, 0), host.World.Find("Other")!.Transform.Position);
        Assert.Equal([false, false], lua.DoString("return path.isActive, spin.isActive"));
        Assert.Equal(0.0, lua.DoString("return Tweens.count")[0]);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_scripted_from_tween_drops_a_panel_in_and_a_sprite_renderer_fades(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var lua = Vm();
        // From makes the given point the start and the current position the end, and applies it at
        // once: y reads 8 before any frame has run. Goto has already started the last tween, so
        // calling From on it is refused, and pcall turns that into a message to check.
        var r = lua.DoString("""
            panel = GameObject.New("Panel")
            panel.transform.localPosition = Vector3.New(0, 0, 0)
            drop = Tweens.LocalMove(panel.transform, Vector3.New(0, 8, 0), 1):From():SetEase(Ease.Linear)
            local glow = GameObject.New("Glow"):AddComponent("SpriteRenderer")
            fade = Tweens.Color(glow, Color.New(1, 1, 1, 0), 1)
            sprite = glow
            local late = Tweens.Float(0, 1, 1, function() end)
            late:Goto(0.5)
            local ok, err = pcall(late.From, late)
            return panel.transform.localPosition.y, drop.isFrom, tostring(fade.isFrom), ok, err
            """);

        Assert.Equal([8.0, true, "false", false], r.Take(4));
        Assert.Contains("From is set before the tween starts", (string)r[4]!, StringComparison.Ordinal);
        // Twelve frames are three quarters of a second: the panel has 8 × 0.25 = 2 left to fall,
        // and the alpha has gone from 1 to 0.25.
        Step(host, 12);
        Assert.Equal([2.0, 0.25], lua.DoString("return panel.transform.localPosition.y, sprite.color.a"));
    }

    [Fact]
    public void Ease_and_loop_values_are_there_by_name_and_wrong_arguments_name_the_operation()
    {
        using var host = new HostFixture();
        var lua = Vm();

        // Numbers stand where a transform and a vector belong, so the call must fail with the name
        // of the operation. The enum members reach Lua as plain numbers, and the assertion pins
        // those numbers.
        var r = lua.DoString("""
            local ok, err = pcall(function() Tweens.Move(1, 2, 3) end)
            return Ease.Linear, Ease.OutBounce, LoopType.Yoyo, PathType.CatmullRom, err
            """);

        Assert.Equal([0.0, 17.0, 1.0, 1.0], r.Take(4));
        Assert.Contains("invalid arguments to method: Tweens.Move", (string)r[4]!, StringComparison.Ordinal);
    }

    private static void Step(HostFixture host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.World.Step(Frame);
        }
    }

    private static LuaState Vm() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
}
