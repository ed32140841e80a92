/*
 * Checks the tween engine through whole worlds: values on the way, loops, delays, sequences,
 * paths, from-tweens, kills and callbacks. Tweens are made on world.Tweens, and Step then runs
 * frames of 1/16 s, so 8 frames are half a second and 16 a full one. The expected values are
 * worked out from that. Because the frame time adds up without rounding, many tests compare
 * positions exactly. Tweens act only when the world steps, apart from SetFrom and a completing
 * Kill, which take effect at once.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Engine.Tweening;
using Zendra.Engine.UI;

namespace Zendra.Engine.Tests.Tweening;

public class TweenEngineTests
{
    // A binary fraction, so sums of frame times are exact.
    private const double Frame = 1.0 / 16;

    [Fact]
    public void A_move_reaches_its_end_exactly_calls_complete_once_and_leaves_the_list()
    {
        var world = World.CreateHeadless();
        var hero = world.CreateObject("Hero");
        hero.Transform.LocalPosition = new Vector3(1, 2, 3);
        var completed = 0;
        var tween = world.Tweens.Move(hero.Transform, new Vector3(9, 2, -5), 1f).OnComplete(() => completed++);

        // Half of the one-second move: x is halfway from 1 to 9, z halfway from 3 to -5.
        Step(world, 8);
        Assert.Equal(new Vector3(5, 2, -1), hero.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), tween.From);

        Step(world, 8);
        Assert.Equal(new Vector3(9, 2, -5), hero.Transform.Position);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(0, world.Tweens.Count);

        // Frames after the end must not call OnComplete a second time.
        Step(world, 4);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(TransformProperty.LocalPosition, 3f)]
    [InlineData(TransformProperty.LocalScale, 3f)]
    [InlineData(TransformProperty.LocalEulerAngles, 3f)]
    public void Local_position_scale_and_rotation_tween_from_their_start_values(TransformProperty property, float half)
    {
        var world = World.CreateHeadless();
        var parent = world.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var child = world.CreateObject("Child", parent.Transform).Transform;
        child.LocalScale = new Vector3(2, 2, 2);
        var to = new Vector3(4, 4, 4);
        world.Tweens.Play(new TransformTween(child, property, property == TransformProperty.LocalEulerAngles ? new Vector3(0, 0, 60) : to, 1f));

        // Halfway, position has gone from 0 to 2 of 4, scale from 2 to 3 on its way to 4, and the
        // angle from 0 to 30 of 60.
        Step(world, 8);
        switch (property)
        {
            case TransformProperty.LocalPosition:
                Assert.Equal(new Vector3(2, 2, 2), child.LocalPosition);
                // The parent stands at x = 100, so a local tween shows in the world as 102.
                Assert.Equal(new Vector3(102, 2, 2), child.Position);
                break;
            case TransformProperty.LocalScale:
                Assert.Equal(new Vector3(half, half, half), child.LocalScale);
                break;
            default:
                Assert.Equal(30f, child.LocalEulerAngles.Z, 3);
                break;
        }
    }

    [Fact]
    public void Eases_shape_the_values_on_the_way()
    {
        var world = World.CreateHeadless();
        var box = world.CreateObject("Box").Transform;
        world.Tweens.LocalMove(box, new Vector3(10, 0, 0), 1f).SetEase(Ease.InQuad);

        // Half the time gives an eased progress of 0.5² = 0.25, so x is 2.5 of 10.
        Step(world, 8);

        Assert.Equal(2.5f, box.LocalPosition.X, 4);
    }

    /// <summary>
    /// One sample each half second. At 1 s Restart is already back at 0 for its second loop, while
    /// Yoyo is at 1 and turns round. At 2 s both loops are done, and the last sample shows that the
    /// end value stays.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0f })]
    public void Loops_restart_or_play_back_and_count_steps(LoopType loopType, float[] expected)
    {
        var world = World.CreateHeadless();
        var value = -1f;
        var steps = 0;
        var tween = world.Tweens.Float(0f, 1f, 1f, v => value = v).SetLoops(2, loopType).OnStepComplete(() => steps++);

        var seen = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            Step(world, 8);
            seen.Add(value);
        }

        Assert.Equal(expected, seen);
        // A step completes at the end of each loop, the last one included.
        Assert.Equal(2, steps);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Endless_loops_go_on_until_killed()
    {
        var world = World.CreateHeadless();
        var value = 0f;
        var killed = false;
        var tween = world.Tweens.Float(0f, 4f, 0.5f, v => value = v).SetLoops(-1, LoopType.Yoyo).OnKill(() => killed = true);

        // 164 frames are 10.25 s, or 20 whole loops of 0.5 s and half of another. After an even
        // number of yoyo loops the tween runs forward again, so the value is 2 of 4.
        Step(world, 16 * 10 + 4);
        Assert.True(tween.IsActive);
        Assert.Equal(2f, value);
        Assert.Equal(20, tween.CompletedLoops);

        // A kill without completing leaves the value where it was, and the tween is gone from the
        // list after the next frames.
        tween.Kill();
        Step(world, 4);
        Assert.True(killed);
        Assert.Equal(2f, value);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        var world = World.CreateHeadless();
        var box = world.CreateObject("Box").Transform;
        var started = 0;
        var tween = world.Tweens.LocalMove(box, new Vector3(10, 0, 0), 1f).SetDelay(0.5f).OnStart(() => started++);

        Step(world, 4);
        // Moved in the middle of the delay: the tween must start from here and not from where the
        // box stood when the tween was made.
        box.LocalPosition = new Vector3(6, 0, 0);
        Step(world, 4);
        Assert.Equal(1, started);
        Assert.Equal(new Vector3(6, 0, 0), tween.From);

        // Half of the way from 6 to 10 is 8.
        Step(world, 8);
        Assert.Equal(8f, box.LocalPosition.X, 4);
        Step(world, 8);
        Assert.Equal(10f, box.LocalPosition.X);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_time_scale_is_0_and_scaled_ones_wait()
    {
        var world = World.CreateHeadless();
        world.Time.TimeScale = 0;
        var scaled = 0f;
        var unscaled = 0f;
        world.Tweens.Float(0f, 1f, 1f, v => scaled = v);
        // SetUpdate(true) makes this tween follow real time and ignore TimeScale.
        world.Tweens.Float(0f, 1f, 1f, v => unscaled = v).SetUpdate(true);

        Step(world, 8);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled);

        // Half a second at scale 0.5 gives the scaled tween 0.25 s, while the unscaled one reaches
        // a full second over both runs.
        world.Time.TimeScale = 0.5;
        Step(world, 8);
        Assert.Equal(0.25f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void A_sequence_appends_joins_inserts_and_calls_back_in_time_order()
    {
        var world = World.CreateHeadless();
        var box = world.CreateObject("Box").Transform;
        var calls = new List<string>();
        var fade = 1f;
        var sequence = world.Tweens.Sequence();
        // On the sequence's clock the first move runs from 0 to 1 s with the scale joined at 0,
        // the callback comes at 1 s, the pause lasts until 1.5 s and the second move until 2.5 s.
        // Insert places the fade at 0.25 to 0.75 s without making the sequence longer.
        sequence
            .Append(world.Tweens.LocalMove(box, new Vector3(4, 0, 0), 1f).OnComplete(() => calls.Add("moved")))
            .Join(world.Tweens.Scale(box, new Vector3(3, 3, 3), 0.5f))
            .AppendCallback(() => calls.Add("half"))
            .AppendInterval(0.5f)
            .Append(world.Tweens.LocalMove(box, new Vector3(4, 8, 0), 1f))
            .Insert(0.25f, world.Tweens.Float(1f, 0f, 0.5f, v => fade = v))
            .OnComplete(() => calls.Add("done"));
        Assert.Equal(2.5f, sequence.Duration);

        Step(world, 8);
        // The parts belong to the sequence and no longer count as tweens of their own.
        Assert.Equal(1, world.Tweens.Count);
        Assert.Equal(new Vector3(2, 0, 0), box.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 3), box.LocalScale);
        // At 0.5 s the fade is 0.25 s into its 0.5 s.
        Assert.Equal(0.5f, fade);

        Step(world, 16);
        // The second move starts where the first ended, at 1.5 s.
        Assert.Equal(new Vector3(4, 0, 0), box.LocalPosition);
        Assert.Equal(0f, fade);
        // The move's end and the callback both fall on 1 s; the part that was appended first must
        // report first.
        Assert.Equal(["moved", "half"], calls);

        Step(world, 8);
        Assert.Equal(new Vector3(4, 4, 0), box.LocalPosition);
        Step(world, 8);
        Assert.Equal(new Vector3(4, 8, 0), box.LocalPosition);
        Assert.Equal(["moved", "half", "done"], calls);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_parts_backward()
    {
        var world = World.CreateHeadless();
        var box = world.CreateObject("Box").Transform;
        world.Tweens.Sequence()
            .Append(world.Tweens.LocalMove(box, new Vector3(2, 0, 0), 0.5f))
            .Append(world.Tweens.LocalMove(box, new Vector3(2, 2, 0), 0.5f))
            .SetLoops(2, LoopType.Yoyo);

        // At 1 s the forward run is over and both moves are at their ends.
        Step(world, 16);
        Assert.Equal(new Vector3(2, 2, 0), box.LocalPosition);
        // 1.25 s is 0.75 s on the sequence's clock going backward, halfway through the second
        // move.
        Step(world, 4);
        Assert.Equal(new Vector3(2, 1, 0), box.LocalPosition);
        // Now 0.25 s on that clock, halfway through the first move, with the second fully undone.
        Step(world, 8);
        Assert.Equal(new Vector3(1, 0, 0), box.LocalPosition);
        Step(world, 4);
        Assert.Equal(Vector3.Zero, box.LocalPosition);
    }

    [Fact]
    public void A_tween_that_loops_forever_cannot_go_into_a_sequence()
    {
        var world = World.CreateHeadless();
        var endless = world.Tweens.Float(0f, 1f, 1f, _ => { }).SetLoops(-1);

        // An endless part would have no end for the next part to follow.
        Assert.Throws<ArgumentException>(() => world.Tweens.Sequence().Append(endless));
    }

    [Fact]
    public void A_linear_path_moves_at_constant_speed_through_its_points_and_a_curve_passes_them()
    {
        var world = World.CreateHeadless();
        var box = world.CreateObject("Box").Transform;
        // The box starts at the origin, so the path is 3 + 1 = 4 units long. At constant speed it
        // has gone 2 units after 0.5 s, reaches the corner at 0.75 s and the end at 1 s, although
        // the two pieces differ in length.
        world.Tweens.Path(box, [new Vector3(3, 0, 0), new Vector3(3, 1, 0)], 1f);

        Step(world, 8);
        Assert.Equal(new Vector3(2, 0, 0), box.Position);
        Step(world, 4);
        Assert.Equal(new Vector3(3, 0, 0), box.Position);
        Step(world, 4);
        Assert.Equal(new Vector3(3, 1, 0), box.Position);

        var curve = new PathTween(box, [new Vector3(5, 5, 0), new Vector3(10, 0, 0)], 1f, PathType.CatmullRom);
        world.Tweens.Play(curve);
        // One frame starts the tween, so that it has its start point, the box's present position
        // (3, 1, 0), before Evaluate is asked.
        Step(world, 1);
        // The curve is at its middle point at 0.5 although the two pieces differ in length.
        Assert.Equal(new Vector3(5, 5, 0), curve.Evaluate(0.5f));
        Assert.Equal(new Vector3(10, 0, 0), curve.Evaluate(1f));
        Assert.NotEqual(0f, curve.Evaluate(0.25f).Y);
    }

    [Fact]
    public void Colours_of_a_graphic_and_a_sprite_renderer_blend_channel_by_channel()
    {
        var world = World.CreateHeadless();
        var image = new UiBuilder(world).CreateImage("Panel", new UiBuilder(world).CreateCanvas("Canvas").Transform, Vector2.Zero, new Vector2(10, 10));
        image.Color = new Color(1, 1, 1, 0);
        var sprite = world.CreateObject("Sprite").AddComponent<Zendra.Engine.Rendering.SpriteRenderer>();
        world.Tweens.Color(image, new Color(0, 0.5f, 1, 1), 1f);
        world.Tweens.Color(sprite, new Color(0, 0, 0, 0), 1f);

        // Halfway, the image's channels lie between (1, 1, 1, 0) and (0, 0.5, 1, 1), each on its
        // own. The sprite starts from its default white.
        Step(world, 8);

        Assert.Equal(new Color(0.5f, 0.75f, 1f, 0.5f), image.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), sprite.Color);
    }

    [Fact]
    public void A_from_tween_jumps_to_the_given_value_at_once_and_comes_back_to_where_it_was_for_each_kind()
    {
        var world = World.CreateHeadless();
        var hero = world.CreateObject("Hero");
        hero.Transform.Position = new Vector3(1, 0, 0);
        var walker = world.CreateObject("Walker");
        walker.Transform.Position = new Vector3(0, 0, 0);
        var sprite = world.CreateObject("Sprite").AddComponent<Zendra.Engine.Rendering.SpriteRenderer>();
        sprite.Color = Color.White;
        var value = 10f;
        // The delay holds back only the motion; the jump to (5, 0, 0) happens in SetFrom.
        var move = world.Tweens.Move(hero.Transform, new Vector3(5, 0, 0), 1f).SetDelay(0.5f).SetFrom();
        var fade = world.Tweens.Color(sprite, new Color(0, 0, 0, 0), 1f).SetFrom();
        // The getter gives the 10 that the tween has to come back to.
        var count = world.Tweens.Float(() => value, v => value = v, 0f, 1f).SetFrom();
        var path = world.Tweens.Path(walker.Transform, [new Vector3(0, 4, 0), new Vector3(3, 4, 0)], 1f).SetFrom();

        // At once, before any frame and during the delay.
        Assert.Equal(new Vector3(5, 0, 0), hero.Transform.Position);
        Assert.Equal(new Color(0, 0, 0, 0), sprite.Color);
        Assert.Equal(0f, value);
        Assert.Equal(new Vector3(3, 4, 0), walker.Transform.Position);
        // After 0.5 s the move's delay has just ended, so it still stands at its from value, while
        // the others are halfway back.
        Step(world, 8);
        Assert.Equal(new Vector3(5, 0, 0), hero.Transform.Position);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), sprite.Color);
        Assert.Equal(5f, value);
        Assert.Equal(new Vector3(0, 3.5f, 0), walker.Transform.Position, new Vector3Tolerance(0.001f));   // 3.5 of the 7 units back
        // A further second covers the delayed move, which ends at 1.5 s.
        Step(world, 16);

        Assert.Equal(new Vector3(1, 0, 0), hero.Transform.Position);
        Assert.Equal(Color.White, sprite.Color);
        Assert.Equal(10f, value);
        Assert.Equal(Vector3.Zero, walker.Transform.Position);
        Assert.True(move.IsFrom && fade.IsFrom && count.IsFrom && path.IsFrom);
        // SetFrom is refused once a tween has started.
        Assert.Throws<InvalidOperationException>(() => world.Tweens.Float(0f, 1f, 0f, _ => { }).GotoAndFrom());
    }

    [Fact]
    public void Kill_by_target_and_kill_with_complete()
    {
        var world = World.CreateHeadless();
        var a = world.CreateObject("A").Transform;
        var b = world.CreateObject("B").Transform;
        var completed = 0;
        world.Tweens.LocalMove(a, new Vector3(10, 0, 0), 1f);
        world.Tweens.Scale(a, new Vector3(5, 5, 5), 1f);
        world.Tweens.LocalMove(b, new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        Step(world, 4);

        // Returns how many tweens were killed: both the move and the scale have a as their target.
        Assert.Equal(2, world.Tweens.Kill(a));
        // With complete set, the tween first jumps to its end value and calls OnComplete, without
        // waiting for a frame.
        Assert.Equal(1, world.Tweens.Kill(b, complete: true));
        Assert.Equal(new Vector3(10, 0, 0), b.LocalPosition);
        Assert.Equal(1, completed);
        // Taken after the kill, to show that later frames do not move the box any further.
        var aAtKill = a.LocalPosition;

        Step(world, 8);
        Assert.Equal(aAtKill, a.LocalPosition);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void A_callback_that_destroys_the_tweened_object_ends_the_tween_without_errors()
    {
        var world = World.CreateHeadless();
        // The frame loop logs on this thread; other tests log at the same time on theirs.
        using var log = new LogRecorder(thisThreadOnly: true);
        var box = world.CreateObject("Box");
        var other = world.CreateObject("Other").Transform;
        var updates = 0;
        // Destroys the box from inside the tween's own update. The update count must stay at 1, as
        // the tween may not run again on a target that is gone.
        var tween = world.Tweens.LocalMove(box.Transform, new Vector3(10, 0, 0), 1f).OnUpdate(() =>
        {
            updates++;
            world.DestroyImmediate(box);
        });
        var survivor = world.Tweens.LocalMove(other, new Vector3(10, 0, 0), 1f);
        // A part whose target is destroyed must not take the whole sequence down before its time.
        var sequence = world.Tweens.Sequence().Append(world.Tweens.Scale(box.Transform, Vector3.One * 2, 1f));

        Step(world, 8);

        Assert.Equal(1, updates);
        Assert.False(tween.IsActive);
        Assert.True(sequence.IsActive);
        Assert.Equal(5f, other.LocalPosition.X);
        // The tween of the other object finishes its full second undisturbed.
        Step(world, 8);
        Assert.True(survivor.IsComplete);
        Assert.DoesNotContain(log.Entries, e => e.Type is Zendra.Engine.Diagnostics.LogType.Error or Zendra.Engine.Diagnostics.LogType.Exception);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_and_the_others_go_on()
    {
        var world = World.CreateHeadless();
        using var log = new LogRecorder(thisThreadOnly: true);
        var a = 0f;
        var b = 0f;
        // Throws on each frame, so reaching 1 shows that an exception neither ends this tween nor
        // keeps the next one from its update.
        world.Tweens.Float(0f, 1f, 1f, v => a = v).OnUpdate(() => throw new InvalidOperationException("boom"));
        world.Tweens.Float(0f, 1f, 1f, v => b = v);

        Step(world, 16);

        Assert.Equal(1f, a);
        Assert.Equal(1f, b);
        Assert.Contains(log.Messages, m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Tweens_played_from_a_callback_start_on_the_next_frame()
    {
        var world = World.CreateHeadless();
        var second = 0f;
        // The first tween ends on the 8th frame. The one made in its callback is in the list from
        // then on but must not advance in that same frame, so 4 more frames bring it to exactly
        // half of its 0.5 s.
        world.Tweens.Float(0f, 1f, 0.5f, _ => { }).OnComplete(() => world.Tweens.Float(0f, 1f, 0.5f, v => second = v));

        Step(world, 8);
        Assert.Equal(1, world.Tweens.Count);
        Assert.Equal(0f, second);
        Step(world, 4);
        Assert.Equal(0.5f, second);
    }

    [Fact]
    public void A_frame_of_running_tweens_allocates_nothing()
    {
        var world = World.CreateHeadless();
        // An engine apart from the world's, so that only its Update is measured and not the rest
        // of a frame.
        var engine = new TweenEngine();
        var sink = 0f;
        for (var i = 0; i < 1000; i++)
        {
            var box = world.CreateObject("Box" + i).Transform;
            // i % 19 spreads the tweens over 19 ease values, and endless loops keep each tween in
            // the list for the whole measurement.
            engine.LocalMove(box, new Vector3(i, 0, 0), 5f).SetEase((Ease)(i % 19)).SetLoops(-1, LoopType.Yoyo);
            engine.Float(0f, 1f, 3f, v => sink += v).SetLoops(-1);
        }

        // The part itself is finite; only the sequence around it may loop endlessly.
        engine.Play(new Sequence().Append(new FloatTween(0, 1, 1, v => sink = v)).SetLoops(-1));
        // The first frame starts the tweens. It is run outside the measurement, which is about
        // frames of tweens already under way.
        engine.Update(0.01f, 0.01f);
        Assert.Equal(0, SteadyAllocation.Measure(() =>
        {
            // 200 frames of 0.016 s are 3.2 s, enough to take the 3 s floats and the 1 s sequence
            // over a loop's end, so restarting is covered too.
            for (var frame = 0; frame < 200; frame++)
            {
                engine.Update(0.016f, 0.016f);
            }
        }));
        // 1000 moves, 1000 floats and one sequence, none of them dropped on the way.
        Assert.Equal(2001, engine.Count);
    }

    private static void Step(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Step(Frame);
        }
    }

    /// <summary>
    /// Needed for the path, whose points come from lengths and fractions that do not all come out
    /// exact in float.
    /// </summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share one hash.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}

/// <summary>
/// Gives the from-tween test a tween that has started although no frame was run.
/// </summary>
internal static class StartedTweenExtensions
{
    /// <summary>Starts the tween (its delay is over), then asks for SetFrom.</summary>
    public static Tweener GotoAndFrom(this Tweener tween)
    {
        tween.GotoTime(0);
        return tween.SetFrom();
    }
}
