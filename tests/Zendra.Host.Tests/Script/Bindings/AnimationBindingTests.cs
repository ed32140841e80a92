/*
 * Drives keyframe animation from Lua and checks the result on the moved object's transform or the
 * animator's state. A test builds its clips and its animated object in one script, advances the
 * host by a fixed number of frames, then reads values back in a later script. Those later scripts
 * see only Lua globals, so clips and components that must outlive the first script are not
 * declared local. The expected numbers rest on a frame of 1/60 second, so changing a step count
 * changes the expected position.
 */
using Xunit;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Keyframe clips made in Lua, cross-faded by the legacy player and switched by the animator's parameters.</summary>
[Collection(HostCollection.Name)]
public sealed class AnimationBindingTests
{
    /// <summary>
    /// Both keys of a clip hold the same x, so the object's position shows only the blend weight
    /// and not the clip time. The helper is local, while idle and run are globals that later
    /// scripts can read. The string ends without a newline, so appended script text follows the
    /// closing parenthesis directly and must not itself begin with a parenthesis, which Lua would
    /// read as another call.
    /// </summary>
    private const string Clips = """
        local function clip(name, x)
          local c = AnimationClip.New(name)
          c.loop = true
          c:AddPositionKey(0, Vector3.New(x, 0, 0))
          c:AddPositionKey(1, Vector3.New(x, 0, 0))
          return c
        end
        idle, run = clip("idle", 0), clip("run", 10)
        """;

    [Fact]
    public void A_cross_fade_blends_the_two_clips_over_its_time_then_only_the_new_one_plays()
    {
        using var t = new ToolkitHost();
        t.Run(Clips + """
            go = GameObject.New("Runner")
            anim = go:AddComponent("LegacyAnimation")
            anim:AddClip(idle)
            anim:AddClip(run)
            anim:Play("idle")
            anim:CrossFade("run", 0.5)
            """);
        // 15 frames are 0.25 s, half of the 0.5 s fade: 0 × 0.5 + 10 × 0.5 gives x = 5, and both
        // clips still count as playing.
        t.Step(15);
        var halfway = t.Run("return go.transform.position.x, anim:IsPlaying('idle'), anim:IsPlaying('run')");
        // 45 frames in total are 0.75 s, well past the fade, so idle has stopped and run alone
        // holds x at 10.
        t.Step(30);
        var after = t.Run("return go.transform.position.x, anim:IsPlaying('idle'), anim.isPlaying, anim.clip == run");

        Assert.Equal(5.0, (double)halfway[0]!, 1);
        Assert.Equal([true, true], halfway.Skip(1));
        Assert.Equal([10.0, false, true, true], after.Select(r => r is double d ? Math.Round(d, 3) : r));
    }

    /// <summary>
    /// The rows reach the same two idle-to-run transitions with different parameter kinds: a true
    /// bool or a non-zero number passes, while false, 0 or a trigger reset before the next frame
    /// leaves the state at idle.
    /// </summary>
    [Theory]
    [InlineData("a:SetTrigger('go')", "run")]
    [InlineData("a:SetBool('moving', true)", "run")]
    [InlineData("a:SetInteger('moving', 2)", "run")]
    [InlineData("a:SetFloat('moving', 0.5)", "run")]
    [InlineData("a:SetFloat('moving', 0)", "idle")]
    [InlineData("a:SetBool('moving', false)", "idle")]
    [InlineData("a:SetTrigger('go') a:ResetTrigger('go')", "idle")]
    public void Animator_transitions_follow_their_parameter_and_a_trigger_is_used_once(string set, string afterSet)
    {
        using var t = new ToolkitHost();
        t.Run(Clips + """
            go = GameObject.New("Runner")
            a = go:AddComponent("Animator")
            a:AddClip(idle)
            a:AddClip(run)
            a:AddTransition("idle", "run", "go")
            a:AddTransition("idle", "run", "moving")
            a:AddTransition("run", "idle", "stop")
            a:AddTransition("*", "idle", "stop")
            a:Play("idle")
            """);
        t.Run(set);
        t.Step(2);
        var first = t.Run("return a.currentState")[0];
        // Clearing moving first matters, because a value still set would send idle straight back
        // to run. SetBool also replaces the integer or float that some rows stored under that
        // name.
        t.Run("a:SetBool('moving', false) a:SetTrigger('stop')");
        t.Step(2);
        var back = t.Run("return a.currentState")[0];
        // Two more frames would expose a go trigger that had not been used up, since it would
        // start run again.
        t.Step(2);
        var stays = t.Run("return a.currentState, a:GetBool('moving')");

        Assert.Equal(afterSet, first);
        Assert.Equal("idle", back);
        Assert.Equal(["idle", false], stays);
    }

    [Fact]
    public void Animator_speed_scales_the_clip_time()
    {
        using var t = new ToolkitHost();
        t.Run("""
            local c = AnimationClip.New("slide")
            c:AddPositionKey(0, Vector3.New(0, 0, 0))
            c:AddPositionKey(1, Vector3.New(60, 0, 0))
            go = GameObject.New("Slider")
            a = go:AddComponent("Animator")
            a:AddClip(c)
            a.speed = 2
            a:Play("slide")
            """);
        // 15 frames are 0.25 s; at speed 2 the clip reaches 0.5 s, halfway from 0 to 60, so x is
        // 30.
        t.Step(15);

        Assert.Equal([30.0, 2.0], t.Run("return go.transform.position.x, a.speed").Select(r => Math.Round((double)r!, 3)));
    }
}
