/*
 * Checks WorldSkeleton as a drawn object in a world, its start by animation name, and what a
 * SkeletonDataAsset reports when its atlas files are missing. Scene makes a headless world with a
 * camera, and stepping that world both advances the animation and draws the frame that the
 * renderer keeps. New data or a new scale is set first and then taken up by Initialize(true).
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Bundles;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;
using Zendra.Engine.Skeleton;

namespace Zendra.Engine.Tests.Skeleton;

public class WorldSkeletonTests
{
    /// <summary>
    /// The 800 × 600 view puts the world's origin at pixel (400, 300). The camera clears nothing,
    /// which leaves the skeleton's draw as the single entry in the frame.
    /// </summary>
    private static (World World, HeadlessRenderer Renderer) Scene()
    {
        var world = World.CreateHeadless(800, 600);
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().ClearFlags = CameraClearFlags.Nothing;
        return (world, (HeadlessRenderer)world.Renderer);
    }

    [Fact]
    public void A_world_skeleton_is_a_mesh_in_the_scene_scaled_from_skeleton_units()
    {
        var (world, renderer) = Scene();
        var item = world.CreateObject("Hero");
        item.Transform.Position = new Vector3(1, 0, 0);
        var skeleton = item.AddComponent<WorldSkeleton>();
        skeleton.Scale = 0.1f;
        skeleton.SkeletonDataAsset = new SkeletonDataAsset("chain", SkeletonFixtures.Chain);
        skeleton.Initialize(overwrite: true);

        world.Step(1.0 / 60);

        var drawn = Assert.Single(renderer.LastFrame).Triangles!;
        // Box corner (14, 25) skeleton units = (1.4, 2.5) units from the object at x = 1; 60 pixels a unit from (400, 300).
        Assert.Equal(new Vector2(400 + (2.4f * 60), 300 - (2.5f * 60)), drawn.Positions[0]);
        // Bounds are in world units, with the object's position and the 0.1 scale applied: 1 + 8 ×
        // 0.1 is 1.8.
        Assert.True(skeleton.TryGetWorldBounds(out var min, out var max));
        // The tip's 2 × 2 square on the arm (stretched 2× along x) reaches back to x = 8.
        Assert.Equal(1.8f, min.X, 3);
        // The box's right edge at x = 22 gives 1 + 2.2.
        Assert.Equal(3.2f, max.X, 3);
    }

    [Fact]
    public void Assigning_the_animation_name_starts_it_and_an_unknown_name_fails_but_is_kept_for_new_data()
    {
        var (world, _) = Scene();
        var skeleton = world.CreateObject("Hero").AddComponent<WorldSkeleton>();
        skeleton.SkeletonDataAsset = new SkeletonDataAsset("chain", SkeletonFixtures.Chain);
        skeleton.Initialize(true);

        // The chain has no animations, so the assignment throws, yet the name stays set. It is not
        // assigned again below: Initialize finds "linear" in the new data and starts it.
        var error = Assert.Throws<ArgumentException>(() => skeleton.AnimationName = "linear");
        Assert.StartsWith("Animation not found: linear", error.Message, StringComparison.Ordinal);

        skeleton.SkeletonDataAsset = new SkeletonDataAsset("timelines", SkeletonFixtures.Timelines);
        skeleton.Loop = true;
        skeleton.Initialize(true);
        // Five steps of 0.1 s are half of the one-second turn to 90°, hence 45.
        for (var i = 0; i < 5; i++)
        {
            world.Step(0.1);
        }

        Assert.Equal("linear", skeleton.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.Equal(45f, skeleton.Skeleton!.FindBone("b")!.Rotation, 2);
        // With data that knows the name, assigning it no longer throws.
        skeleton.AnimationName = "move";
        Assert.Equal("move", skeleton.AnimationName);
    }

    [Fact]
    public void Data_with_a_missing_atlas_or_page_gives_no_skeleton_and_says_why()
    {
        // The first asset gets no atlas text at all; the second gets a readable atlas whose page
        // image cannot be loaded. The two must be told apart in LastError.
        var noAtlas = new SkeletonDataAsset("no-atlas", SkeletonFixtures.Chain, new SkeletonFiles("chain.atlas.txt", _ => null, _ => null));
        var noPage = new SkeletonDataAsset("no-page", SkeletonFixtures.Chain, new SkeletonFiles("chain.atlas.txt", _ => "chain.png\nbox\n  xy: 0, 0\n  size: 4, 4\n", _ => null));

        // Quietly: the log is shared with the tests running alongside.
        Assert.Null(noAtlas.GetSkeletonData(quiet: true));
        Assert.Null(noPage.GetSkeletonData(quiet: true));
        // A lookup on data that failed to load gives null and does not throw.
        Assert.Null(noPage.FindSkin("default"));

        Assert.Equal("its atlas \"chain.atlas.txt\" is missing", noAtlas.LastError);
        Assert.Equal("the page image \"chain.png\" of its atlas \"chain.atlas.txt\" is missing", noPage.LastError);
    }
}
