/*
 * Tests the playback of skeleton animations: key blending, looping, cross-fades, completion
 * events, queued entries and allocation. Create reads the shared fixture and pairs a pose with an
 * animation state. The tests then set animations on tracks, advance time with Update and write the
 * result into the pose with Apply. PoseAt wraps that sequence for tests that need one moment of
 * one animation, while the others keep the state alive over several updates.
 */
using Xunit;
using Zendra.Engine.Scene;
using Zendra.Engine.Skeleton;
using SkeletonPose = Zendra.Engine.Skeleton.Skeleton;

namespace Zendra.Engine.Tests.Skeleton;

public class AnimationStateTests
{
    /// <summary>
    /// The pose and the state are built from the same skeleton data, read anew per call, so tests
    /// share nothing. A default mix of 0 switches animations at once, without a cross-fade.
    /// </summary>
    private static (SkeletonPose Skeleton, AnimationState State) Create(float defaultMix = 0f)
    {
        var data = SkeletonJson.Read(SkeletonFixtures.Timelines, null, "timelines");
        return (new SkeletonPose(data), new AnimationState(new AnimationStateData(data) { DefaultMix = defaultMix }));
    }

    /// <summary>
    /// Update moves the time and Apply poses the bones, so the order matters: the other way round
    /// would pose time 0. A new state per call keeps samples independent of each other.
    /// </summary>
    private static SkeletonPose PoseAt(string animation, float time, bool loop = false)
    {
        var (skeleton, state) = Create();
        state.SetAnimation(0, animation, loop);
        state.Update(time);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    [Theory]
    // animation, time, expected rotation (degrees over the setup's 0)
    [InlineData("linear", 0.25f, 22.5f)]
    [InlineData("linear", 1.5f, 90f)]
    [InlineData("stepped", 0.99f, 0f)]
    [InlineData("stepped", 1f, 90f)]
    // Control points (0, 1) and (0, 1): x = t³, y = 3t - 3t² + t³; at x = 0.125, t = 0.5 and y = 0.875.
    [InlineData("bezier", 0.125f, 78.75f)]
    [InlineData("bezier38", 0.125f, 78.75f)]
    // From 170 to -170 the short way round passes 180, not 0.
    [InlineData("wrap", 0.5f, 180f)]
    public void Rotate_keys_blend_by_their_curve(string animation, float time, float rotation)
    {
        var bone = PoseAt(animation, time).FindBone("b")!;

        // Normalised because half a turn may come out as 180 or -180, which are the same pose.
        Assert.Equal(rotation, Normalise(bone.Rotation), 3);
    }

    [Fact]
    public void Translate_scale_colour_attachment_and_draw_order_keys_pose_at_chosen_times()
    {
        var moved = PoseAt("move", 0.5f).FindBone("b")!;
        Assert.Equal((2.5f, -1f), (moved.X, moved.Y));

        // Scale keys are factors of the setup scale (2, 1).
        var grown = PoseAt("grow", 0.5f).FindBone("b")!;
        // Factors of 1.5 and 2 at this time: 2 * 1.5 = 3 and 1 * 2 = 2.
        Assert.Equal((3f, 2f), (grown.ScaleX, grown.ScaleY));

        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), PoseAt("tint", 0.5f).FindSlot("s1")!.Color);

        // Attachment names can't blend, so the last key reached holds until the next one. The key
        // at time 1 counts at exactly 1 and clears the slot.
        Assert.Equal("a", PoseAt("swap", 0.25f).FindSlot("s0")!.Attachment!.Name);
        Assert.Equal("a2", PoseAt("swap", 0.75f).FindSlot("s0")!.Attachment!.Name);
        Assert.Null(PoseAt("swap", 1f).FindSlot("s0")!.Attachment);

        Assert.Equal(["s0", "s1", "s2"], Names(PoseAt("order", 0.25f)));
        // The keyed order moves s0 from first to last; the key at time 1 puts the setup order
        // back.
        Assert.Equal(["s1", "s2", "s0"], Names(PoseAt("order", 0.75f)));
        Assert.Equal(["s0", "s1", "s2"], Names(PoseAt("order", 1f)));
    }

    [Fact]
    public void A_looping_animation_wraps_and_a_single_one_holds_its_last_key()
    {
        // One loop lasts a second, so 2.25 wraps to 0.25, a quarter of the way to 90 degrees.
        Assert.Equal(22.5f, PoseAt("linear", 2.25f, loop: true).FindBone("b")!.Rotation, 3);
        Assert.Equal(90f, PoseAt("linear", 2.25f, loop: false).FindBone("b")!.Rotation, 3);
    }

    [Fact]
    public void Mixing_cross_fades_shared_properties_and_fades_the_old_ones_back_to_setup()
    {
        var (skeleton, state) = Create(defaultMix: 0.5f);
        var bone = skeleton.FindBone("b")!;
        state.SetAnimation(0, "hold", true);
        state.Update(0.1f);

        var entry = state.SetAnimation(0, "turn", true);
        // 0.25 of the 0.5 second mix gives a weight of one half: 90 + (30 - 90) * 0.5 = 60.
        state.Update(0.25f);
        state.Apply(skeleton);

        // Halfway: rotation halfway from 90 to 30, and hold's translation halfway back to 0.
        Assert.Equal(60f, bone.Rotation, 3);
        Assert.Equal(5f, bone.X, 3);
        Assert.Equal("hold", entry.MixingFrom!.Animation.Name);

        state.Update(0.25f);
        state.Apply(skeleton);

        Assert.Equal(30f, bone.Rotation, 3);
        Assert.Equal(0f, bone.X, 3);
        // With the mix over, the entry lets go of the animation it faded from.
        Assert.Null(entry.MixingFrom);
    }

    [Fact]
    public void Completion_events_carry_the_loop_count_and_a_handler_may_start_the_next_animation()
    {
        var (skeleton, state) = Create();
        var looping = state.SetAnimation(0, "linear", true);
        var counts = new List<int>();
        looping.Complete += (s, track, loops) => counts.Add(loops);

        state.Update(0.5f);
        Assert.Empty(counts);
        state.Update(0.6f);
        Assert.Equal([1], counts);
        // Track time goes from 1.1 to 3.1 in one update and passes two loop ends, so the event
        // fires twice, with counts 2 and 3.
        state.Update(2f);
        Assert.Equal([1, 2, 3], counts);

        var once = state.SetAnimation(0, "move", false);
        var ended = new List<(AnimationState, int, int)>();
        once.Complete += (s, track, loops) =>
        {
            ended.Add((s, track, loops));
            // Replaces the track's entry while that entry's own event is being raised. The new
            // entry has no handler, so "hold" adds nothing to the list however long it loops.
            s.SetAnimation(track, "hold", true);
        };
        state.Update(1.5f);
        state.Update(1f);
        state.Update(5f);

        // One event for the three updates, carrying the state, track 0 and a count of 1.
        Assert.Equal([(state, 0, 1)], ended);
        Assert.Equal("hold", state.GetCurrent(0)!.Animation.Name);
        Assert.True(state.Apply(skeleton));
        Assert.Equal(90f, skeleton.FindBone("b")!.Rotation, 3);
    }

    [Fact]
    public void Queued_animations_follow_time_scales_apply_and_unknown_names_are_refused()
    {
        var (skeleton, state) = Create();
        state.TimeScale = 2f;
        var first = state.SetAnimation(0, "move", false);
        first.TimeScale = 0.5f;
        var next = state.AddAnimation(0, "turn", true, 0f);

        state.Update(1f);
        Assert.Same(first, state.GetCurrent(0));
        // Both scales multiply: 1 second * 2 for the state * 0.5 for the entry = 1.
        Assert.Equal(1f, first.TrackTime, 4);
        state.Update(1.5f);

        Assert.Same(next, state.GetCurrent(0));
        // The queued entry takes over with time already on it, so an update that passes the switch
        // doesn't drop the rest of its step.
        Assert.Equal(0.5f, next.TrackTime, 4);
        Assert.Null(state.GetCurrent(1));
        var error = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "fly", true));
        // Compares the start of the text, since ArgumentException can add the parameter name after
        // the message.
        Assert.StartsWith("Animation not found: fly", error.Message, StringComparison.Ordinal);
        state.ClearTracks();
        Assert.Null(state.GetCurrent(0));
        // Apply returns false when no track has anything to play, and true in the test above,
        // where one does.
        Assert.False(state.Apply(skeleton));
    }

    [Fact]
    public void Playing_frame_by_frame_poses_as_sampling_each_key_afresh()
    {
        // Each entry remembers the keys it found last frame; forward steps, jumps, loops and a
        // time set back must all pose as the timelines sampled alone (a search from scratch) do.
        var (skeleton, state) = Create();
        var entry = state.SetAnimation(0, "dance", true);
        var animation = entry.Animation;
        // Single also makes sure that "dance" has exactly one timeline of this kind; with two, one
        // sample could not stand for the bone's pose.
        var rotate = animation.Timelines.OfType<RotateTimeline>().Single();
        var translate = animation.Timelines.OfType<TranslateTimeline>().Single();
        // 100 small steps, three jumps and 30 medium steps, 133 in all. The set-back at step 110
        // falls among the medium ones, after several loops.
        var steps = Enumerable.Repeat(1 / 60f, 100).Concat([0.37f, 0.9f, 1.3f]).Concat(Enumerable.Repeat(0.05f, 30));
        var step = 0;
        Span<float> angle = stackalloc float[1];
        Span<float> position = stackalloc float[2];
        foreach (var delta in steps)
        {
            if (++step == 110)
            {
                entry.TrackTime = 0.05f;
            }

            state.Update(delta);
            state.Apply(skeleton);
            // Taken after Update, so the samples use the very time that Apply posed, wrapped into
            // the loop.
            var time = animation.LocalTime(entry.TrackTime, loop: true);
            angle.Clear();
            position.Clear();
            rotate.Sample(time, angle);
            translate.Sample(time, position);

            var bone = skeleton.FindBone("b")!;
            // Compared without a tolerance: remembered keys must give the same result as a fresh
            // search, not just a close one. The setup rotation is 0, so the wrapped sample is the
            // bone's rotation itself.
            Assert.Equal(RotateTimeline.Wrap(angle[0]), bone.Rotation);
            Assert.Equal((position[0], position[1]), (bone.X, bone.Y));
        }
    }

    [Fact]
    public void Posing_and_building_the_mesh_every_frame_allocates_nothing()
    {
        var (skeleton, state) = Create(defaultMix: 0.2f);
        var builder = new SkeletonMeshBuilder();
        // The empty handler makes the completion event part of what is measured; two tracks bring
        // in layered playback too.
        state.SetAnimation(0, "swap", true).Complete += (_, _, _) => { };
        state.SetAnimation(1, "dance", true);
        void Frame()
        {
            state.Update(1 / 60f);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
            builder.Build(skeleton);
        }

        // About two seconds of warm-up, so that lists and buffers reach their full size and loops
        // have ended before the measurement starts.
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        Assert.Equal(0, SteadyAllocation.Measure(() =>
        {
            for (var i = 0; i < 600; i++)
            {
                Frame();
            }
        }));
    }

    /// <summary>
    /// In C# the remainder keeps the sign of the input, so 360 is added before the second
    /// remainder: -180 becomes 180, and 360 becomes 0.
    /// </summary>
    private static float Normalise(float degrees) => ((degrees % 360f) + 360f) % 360f;

    private static string[] Names(SkeletonPose skeleton) => [.. skeleton.DrawOrder.ToArray().Select(s => s.Name)];
}
