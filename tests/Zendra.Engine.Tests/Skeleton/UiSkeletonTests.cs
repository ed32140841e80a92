/*
 * Checks how a UiSkeleton is drawn among other UI controls and how Initialize and Clear manage its
 * skeleton and animation. UiFixture supplies a canvas, a builder for controls and a headless
 * renderer whose last frame can be read after a step. A skeleton is given its data asset and start
 * values first, then initialised, then stepped.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Bundles;
using Zendra.Engine.Scene;
using Zendra.Engine.Skeleton;
using Zendra.Engine.Tests.UI;

namespace Zendra.Engine.Tests.Skeleton;

public class UiSkeletonTests
{
    [Fact]
    public void A_ui_skeleton_draws_between_the_controls_around_it_with_its_origin_at_its_pivot()
    {
        var ui = new UiFixture();
        ui.Build.CreateImage("Back", ui.Root, Vector2.Zero, new Vector2(100, 100), Color.Gray);
        var holder = ui.Build.CreateRect("Hero", ui.Root, Vector2.Zero, new Vector2(50, 50));
        var skeleton = holder.GameObject.AddComponent<UiSkeleton>();
        skeleton.SkeletonDataAsset = new SkeletonDataAsset("chain", SkeletonFixtures.Chain);
        skeleton.Initialize(overwrite: false);
        // Made after the skeleton, so it must be drawn after it; Back, made first, comes before.
        ui.Build.CreateImage("Front", ui.Root, new Vector2(300, 0), new Vector2(10, 10), Color.Red);

        ui.Step();

        Assert.Equal([DrawCallKind.Quad, DrawCallKind.Triangles, DrawCallKind.Quad], ui.Renderer.LastFrame.Select(d => d.Kind));
        var drawn = ui.Renderer.LastFrame[1].Triangles!;
        // Box corner (14, 25) in skeleton space, from the canvas centre (400, 300), y turned down.
        Assert.Equal(new Vector2(414, 275), drawn.Positions[0]);
        // The chain's two regions and one mesh triangle: 6 + 6 + 3.
        Assert.Equal(15, drawn.Indices.Length);
        Assert.False(skeleton.IsHit(new Vector2(414, 325)));
    }

    [Fact]
    public void Initialising_without_overwrite_keeps_a_valid_skeleton_and_with_it_makes_a_new_one()
    {
        var ui = new UiFixture();
        var skeleton = ui.Build.CreateRect("Hero", ui.Root, Vector2.Zero, new Vector2(50, 50)).GameObject.AddComponent<UiSkeleton>();
        var asset = new SkeletonDataAsset("timelines", SkeletonFixtures.Timelines);
        skeleton.SkeletonDataAsset = asset;
        skeleton.StartingAnimation = "linear";
        skeleton.StartingLoop = true;
        skeleton.TimeScale = 2f;
        skeleton.Initialize(false);
        var first = skeleton.Skeleton;

        skeleton.Initialize(false);
        // The skeleton is already valid, so this second call must leave it in place.
        Assert.Same(first, skeleton.Skeleton);
        ui.Step(15);

        // 15 frames of 1/60 s at time scale 2: half a second into a 0 to 90 degree turn.
        Assert.Equal(0.5f, skeleton.AnimationState!.GetCurrent(0)!.TrackTime, 3);
        Assert.Equal(45f, skeleton.Skeleton!.FindBone("b")!.Rotation, 2);

        // Makes the asset forget the data it has read, so the next Initialize must read it again.
        // That gives different Data and a ReadCount of 2: one read for the first Initialize, none
        // for the second, one now.
        asset.Clear();
        skeleton.Initialize(true);
        Assert.NotSame(first, skeleton.Skeleton);
        Assert.NotSame(first!.Data, skeleton.Skeleton!.Data);
        Assert.Equal(2, asset.ReadCount);
        skeleton.Clear();
        Assert.False(skeleton.IsValid);
        Assert.Null(skeleton.AnimationState);
    }
}
