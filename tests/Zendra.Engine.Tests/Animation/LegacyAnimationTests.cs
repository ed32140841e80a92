/*
 * Drives an animation component inside a headless world and checks the pose it writes to its
 * object's transform. Clips are added by name, started with Play or CrossFade, and then move on as
 * the world is stepped, so a test must step before it reads weights, times or transform values.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Animation;
using Zendra.Engine.Loop;

namespace Zendra.Engine.Tests.Animation;

public class LegacyAnimationTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so repeated steps add up without drift; 16
    /// frames are one second.
    /// </summary>
    private const double Frame = 1.0 / 16;

    [Fact]
    public void Play_switches_at_once_and_a_cross_fade_blends_the_poses_by_weight()
    {
        var world = World.CreateHeadless();
        var anim = world.CreateObject("Hero").AddComponent<LegacyAnimation>();
        anim.AddClip(new AnimationClip("idle") { Loop = true, Position = new KeyframeTrack().Add(0, Vector3.Zero).Add(1, Vector3.Zero) });
        anim.AddClip(new AnimationClip("run") { Loop = true, Position = new KeyframeTrack().Add(0, new Vector3(4, 0, 0)).Add(1, new Vector3(4, 0, 0)) });

        Assert.True(anim.Play("idle"));
        // An unknown name returns false and leaves idle playing, as the idle weight below
        // confirms.
        Assert.False(anim.Play("fly"));
        Assert.True(anim.CrossFade("run", 0.5f));
        Step(world, 4);

        // Four frames are 0.25 s, half of the 0.5 s fade, so both weights are 0.5 and X is 0.5 * 0
        // + 0.5 * 4 = 2.
        Assert.Equal(0.5f, anim["run"]!.Weight, 4);
        Assert.Equal(0.5f, anim["idle"]!.Weight, 4);
        Assert.Equal(2f, anim.Transform.LocalPosition.X, 4);
        Assert.Equal("run", anim.Current);

        Step(world, 4);
        Assert.Equal(4f, anim.Transform.LocalPosition.X, 4);
        // Eight frames complete the fade, which stops the clip that was faded out.
        Assert.False(anim.IsPlaying("idle"));
        Assert.True(anim.IsPlaying("run"));
    }

    [Fact]
    public void Looping_clips_wrap_and_others_rest_on_their_last_key()
    {
        var world = World.CreateHeadless();
        var anim = world.CreateObject("Hero").AddComponent<LegacyAnimation>();
        var track = new KeyframeTrack().Add(0, Vector3.Zero).Add(1, new Vector3(0, 0, 90));
        anim.AddClip(new AnimationClip("spin") { Loop = true, EulerAngles = track });
        anim.AddClip(new AnimationClip("grow") { Scale = new KeyframeTrack().Add(0, Vector3.One).Add(0.5f, new Vector3(3, 3, 3)) });

        anim.Play("spin");
        Step(world, 20);                                   // 1.25 s: a quarter into the second pass
        // The wrapped time is 0.25 s, and 0.25 * 90 degrees gives 22.5.
        Assert.Equal(22.5f, anim.Transform.LocalEulerAngles.Z, 2);

        anim.Play("grow");
        Step(world, 16);
        // One second is past the last key at 0.5 s, so the scale holds that key's value.
        Assert.Equal(new Vector3(3, 3, 3), anim.Transform.LocalScale);
        Assert.Equal(22.5f, anim.Transform.LocalEulerAngles.Z, 2);   // a clip without a rotation track leaves it
    }

    [Fact]
    public void Cross_fading_to_the_clip_already_fading_in_goes_on_from_where_it_is()
    {
        var world = World.CreateHeadless();
        var anim = world.CreateObject("Hero").AddComponent<LegacyAnimation>();
        anim.AddClip(new AnimationClip("idle") { Loop = true, Position = new KeyframeTrack().Add(0, Vector3.Zero) });
        anim.AddClip(new AnimationClip("run") { Loop = true, Position = new KeyframeTrack().Add(0, Vector3.One).Add(2, Vector3.One) });
        anim.Play("idle");

        anim.CrossFade("run", 1f);
        Step(world, 8);
        var time = anim["run"]!.Time;
        anim.CrossFade("run", 1f);
        Step(world, 1);

        // A restarted clip would stand at one frame here; instead its time goes on, and the weight
        // grows from 8/16 to 9/16 = 0.5625.
        Assert.Equal(time + (float)Frame, anim["run"]!.Time, 4);
        Assert.Equal(0.5625f, anim["run"]!.Weight, 4);
    }

    private static void Step(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Frame);
        }
    }
}
