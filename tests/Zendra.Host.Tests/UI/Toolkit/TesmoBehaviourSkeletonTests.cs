/*
 * Runs TesmoBehaviour's skeleton operations on a small two-bone skeleton and checks poses, tracks,
 * skins and log lines. The constructor writes the skeleton, atlas, image and material files into
 * the host's package folder, so scripts can load them by paths such as spine/hero.asset. Heroes
 * returns a Lua prelude that puts one UI skeleton and one world skeleton in globals, which later
 * chunks of the same test use again. The log recorder matters as much as the objects, because
 * several failures are reported by a log line and not by an error.
 */
using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Engine.Skeleton;
using Zendra.Host.Tests.Core;

namespace Zendra.Host.Tests.UI.Toolkit;

/// <summary>The toolkit's five skeleton operations, driven from Lua on built-in skeleton data.</summary>
[Collection(HostCollection.Name)]
public sealed class TesmoBehaviourSkeletonTests : IDisposable
{
    // "idle" turns the arm 0 to 90 degrees over a second; "attack" moves it 20 along x in half a second.
    internal const string Hero = """
    {
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10 } ],
      "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "gem", "bone": "arm", "attachment": "gem" } ],
      "skins": {
        "default": { "body": { "body": { "width": 8, "height": 8 } } },
        "red": { "gem": { "gem": { "path": "red", "width": 4, "height": 4 } } },
        "blue": { "gem": { "gem": { "path": "blue", "width": 4, "height": 4 } } }
      },
      "animations": {
        "idle": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } },
        "attack": { "bones": { "arm": { "translate": [ { "time": 0, "x": 0 }, { "time": 0.5, "x": 20 } ] } } },
        "walk": { "bones": { "root": { "translate": [ { "time": 0, "y": 0 }, { "time": 2, "y": 4 } ] } } }
      }
    }
    """;

    /// <summary>
    /// The region names body, red and blue are what the skeleton's attachments look up: the gem
    /// names red or blue through its path. The page size of 16 × 8 matches the image written in the
    /// constructor.
    /// </summary>
    internal const string Atlas = "hero.png\nsize: 16, 8\nbody\n  xy: 0, 0\n  size: 8, 8\nred\n  xy: 8, 0\n  size: 4, 4\nblue\n  xy: 12, 0\n  size: 4, 4\n";

    private readonly ToolkitHost _t = new();
    /// <summary>
    /// Field initialisers run in order, so the recorder is created once the host exists, and
    /// Dispose releases the two in reverse.
    /// </summary>
    private readonly LogRecorder _log = new();

    public TesmoBehaviourSkeletonTests()
    {
        var builtin = Path.Combine(_t.Host.PackageFolder, "Resources", "spine");
        Directory.CreateDirectory(builtin);
        File.WriteAllText(Path.Combine(builtin, "hero.asset.json"), Hero);
        File.WriteAllText(Path.Combine(builtin, "hero.atlas.txt"), Atlas);
        File.WriteAllBytes(Path.Combine(builtin, "hero.png"), PngFile.Solid(16, 8, 200, 40, 40));
        // The second skeleton has one bone, an animation without keys and an atlas without
        // regions. Being so unlike hero, it lets a test see that an object's skeleton data was
        // really exchanged.
        File.WriteAllText(Path.Combine(builtin, "plain.asset.json"), """{ "bones": [ { "name": "root" } ], "animations": { "still": {} } }""");
        File.WriteAllText(Path.Combine(builtin, "plain.atlas.txt"), "hero.png\nsize: 16, 8\n");
        var shaders = Path.Combine(_t.Host.PackageFolder, "Resources", "Shaders");
        Directory.CreateDirectory(shaders);
        // UI skeletons get their material from this file, and the first test reads the shader name
        // back from it.
        File.WriteAllText(Path.Combine(shaders, "SkeletonGraphicDefault.mat.json"), """{ "shader": "Skeleton/Default" }""");
    }

    public void Dispose()
    {
        _log.Dispose();
        _t.Dispose();
    }

    /// <summary>Lua making "UiHero" (a UI skeleton under the canvas, globals ui and T) and "WorldHero" (a world skeleton, global world) from the hero data.</summary>
    private static string Heroes(string uiStartAnimation) => $$"""
        T = Zendra.TesmoBehaviour
        ui = T.CreateSpineUiSkeleton("spine/hero.asset", "{{uiStartAnimation}}", true, 1)
        ui.name = "UiHero"
        ui.transform:SetParent(GameObject.Find("Canvas").transform, false)
        world = GameObject.New("WorldHero")
        local animated = world:AddComponent("WorldSkeleton")
        animated.skeletonDataAsset = Zendra.TesmoUtils.getSkeletonDataByName("spine/hero.asset")
        animated:Initialize(true)

        """;

    private GameObject Object(string name) => _t.Host.World.Find(name)!;

    private UiSkeleton Ui(string name) => Object(name).GetComponent<UiSkeleton>()!;

    private WorldSkeleton World(string name) => Object(name).GetComponent<WorldSkeleton>()!;

    /// <summary>
    /// A null type keeps every entry. Messages stay in the order recorded, which the tests
    /// comparing whole lists depend on.
    /// </summary>
    private List<string> Lines(LogType? type = null) => [.. _log.Entries.Where(e => type is null || e.Type == type).Select(e => e.Message)];

    [Fact]
    public void CreateSpineUiSkeleton_shows_the_start_animation_under_a_canvas_and_gives_nil_without_data()
    {
        var t = _t;
        var log = _log;

        t.Run("""
            local T = Zendra.TesmoBehaviour
            hero = T.CreateSpineUiSkeleton("spine/hero.asset", "idle", true, 2)
            hero.name = "Hero"
            hero.transform:SetParent(GameObject.Find("Canvas").transform, false)
            local graphic = hero:GetComponent("UiSkeleton")
            started = graphic.AnimationState:GetCurrent(0).animationName
            scale = graphic.timeScale
            missing = T.CreateSpineUiSkeleton("spine/nope.asset", "idle", true, 1)
            """);
        var created = t.Host.World.Find("Canvas/Hero")!;
        // Fifteen frames of 1/60 s make the quarter second that the pose below is worked out from.
        t.Step(15);

        Assert.Equal("idle", t.Global("started"));
        Assert.Equal(2.0, t.Global("scale"));
        Assert.Null(t.Global("missing"));
        Assert.Contains("CreateSpineUiSkeleton get null spine/nope.asset", log.Messages);
        var graphic = created.GetComponent<UiSkeleton>()!;
        Assert.Equal("Skeleton/Default", System.Text.Json.JsonDocument.Parse(graphic.Material!.Json).RootElement.GetProperty("shader").GetString());
        // A quarter second at time scale 2: half way through the turn.
        Assert.Equal(45f, graphic.Skeleton!.FindBone("arm")!.Rotation, 1);
        // The default skin has the body only; the gem waits for a skin.
        Assert.Equal(6, graphic.Mesh.IndexCount);
        // The request for nope.asset must not leave a half-built object behind, so no root object
        // may hold a UI skeleton without data.
        Assert.DoesNotContain(t.Host.World.Scenes.Active.RootObjects, o => o.GetComponent<UiSkeleton>() is { SkeletonDataAsset: null });
    }

    [Fact]
    public void SetGameObjectSpineSkeleton_poses_one_second_in_and_keeps_going_on_a_world_skeleton_without_the_animation()
    {
        // The first object starts with plain data and is switched to hero. The world skeleton is
        // asked for the unknown animation fly, then for data that does not exist. No call is
        // wrapped in pcall, so none of these cases may raise into the script.
        _t.Run("""
            local T = Zendra.TesmoBehaviour
            local ui = T.CreateSpineUiSkeleton("spine/plain.asset", "still", true, 1)
            ui.name = "UiHero"
            T.SetGameObjectSpineSkeleton(ui, "spine/hero.asset", "idle", false, 1)
            local world = GameObject.New("WorldHero")
            world:AddComponent("WorldSkeleton")
            T.SetGameObjectSpineSkeleton(world, "spine/hero.asset", "fly", true, 3)
            T.SetGameObjectSpineSkeleton(GameObject.New("Bare"), "spine/hero.asset", "idle", true, 1)
            T.SetGameObjectSpineSkeleton(world, "spine/nope.asset", "idle", true, 1)
            """);

        var ui = Ui("UiHero");
        Assert.StartsWith("hero", ui.Skeleton!.Data.Name, StringComparison.Ordinal);
        // No frame has been stepped, so the call itself moved the pose one second on. That is the
        // last key of idle, where the arm stands at 90 degrees.
        Assert.Equal(90f, ui.Skeleton.FindBone("arm")!.Rotation, 2);
        Assert.Equal(1f, ui.AnimationState!.GetCurrent(0)!.TrackTime, 4);
        Assert.True(ui.Mesh.VertexCount > 0);

        var world = World("WorldHero");
        Assert.StartsWith("hero", world.Skeleton!.Data.Name, StringComparison.Ordinal);
        // The unknown animation leaves the track empty, but the data, time scale and loop flag
        // from that call are still applied. The later call with missing data leaves them as they
        // were.
        Assert.Null(world.AnimationState!.GetCurrent(0));
        Assert.Equal(3f, world.TimeScale);
        Assert.True(world.Loop);
        Assert.Contains("CreateSpineUiSkeleton get null spine/hero.asset", Lines(LogType.Log));
        // Exactly one line holds a stack trace, recognised by its "  at ". An exception was caught
        // inside the operation and logged instead of reaching Lua.
        var guarded = Assert.Single(Lines(LogType.Log), l => l.StartsWith("SetGameObjectSpineSkeleton  ", StringComparison.Ordinal));
        Assert.Contains("  at ", guarded, StringComparison.Ordinal);
    }

    [Fact]
    public void SetSpineSkeletonAnimation_writes_the_information_line_unless_a_ui_skeleton_took_the_animation()
    {
        _t.Run(Heroes("idle") + """
            T.SetSpineSkeletonAnimation(ui, "attack", false)
            T.SetSpineSkeletonAnimation(world, "walk", true)
            T.SetSpineSkeletonAnimation(ui, "fly", true)
            T.SetSpineSkeletonAnimation(GameObject.New("Bare"), "walk", true)
            """);

        Assert.Equal("attack", Ui("UiHero").AnimationState!.GetCurrent(0)!.Animation.Name);
        var walking = World("WorldHero").AnimationState!.GetCurrent(0)!;
        Assert.Equal(("walk", true), (walking.Animation.Name, walking.Loop));
        Assert.Equal(["spine Animation not found: fly"], Lines(LogType.Error));
        // Of the four calls, the first one succeeds on the UI skeleton and writes no such line.
        // The world skeleton, the unknown fly and the bare object write one each, which makes
        // three. The line therefore does not mean failure: walk did start on the world skeleton.
        Assert.Equal(3, Lines(LogType.Log).Count(l => l == "SetSpineUiSkeletonAnimation SkeletonGraphic is null"));
    }

    [Fact]
    public void WithEndingAnimation_plays_the_first_once_then_loops_the_second_and_a_repeat_call_changes_nothing()
    {
        _t.Run(Heroes("") + """
            T.SetSpineSkeletonAnimationWithEndingAnimation(ui, "attack", "idle", true)
            T.SetSpineSkeletonAnimationWithEndingAnimation(world, "attack", "walk", false)
            """);
        var ui = Ui("UiHero");
        var first = ui.AnimationState!.GetCurrent(0)!;
        Assert.Equal(("attack", false), (first.Animation.Name, first.Loop));
        Assert.Equal("attack", World("WorldHero").AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.Single(Lines(LogType.Log), l => l == "SetSpineUiSkeletonAnimation SkeletonGraphic is null");

        // Ten frames are about 0.17 s, still inside the 0.5 s attack, so the repeat call arrives
        // while the first animation is playing.
        _t.Step(10);
        _t.Run("""Zendra.TesmoBehaviour.SetSpineSkeletonAnimationWithEndingAnimation(ui, "attack", "walk", true)""");
        Assert.Same(first, ui.AnimationState.GetCurrent(0));
        // A second subscriber would start an ending animation twice. The repeat call asks for walk
        // as the ending, and it is idle that follows, so the first request stands.
        Assert.Equal(1, first.CompleteSubscriberCount);

        // Forty frames in all are about 0.67 s, past the end of attack, so the ending animations
        // have taken over on both skeletons.
        _t.Step(30);
        var then = ui.AnimationState.GetCurrent(0)!;
        Assert.Equal(("idle", true), (then.Animation.Name, then.Loop));
        Assert.Equal("walk", World("WorldHero").AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.Empty(Lines(LogType.Error));
    }

    [Fact]
    public void SetSpineSkeletonSkin_swaps_attachments_keeps_slot_colours_and_logs_an_unknown_skin()
    {
        _t.Run(Heroes("idle") + """
            T.SetSpineSkeletonSkin(ui, "red")
            """);
        var ui = Ui("UiHero");
        var gem = ui.Skeleton!.FindSlot("gem")!;
        Assert.Equal("red", ((RenderedAttachment)gem.Attachment!).Region!.Name);
        // The slot colour is set by hand between two skin changes. Resetting the slots to their
        // setup pose during the swap would lose it.
        gem.Color = Color.Green;
        var vertices = ui.Mesh.VertexCount;

        // On both skeletons a known skin is followed by the unknown green, so the checks also show
        // that a failed change keeps the skin already worn.
        _t.Run("""
            local T = Zendra.TesmoBehaviour
            T.SetSpineSkeletonSkin(ui, "blue")
            T.SetSpineSkeletonSkin(ui, "green")
            T.SetSpineSkeletonSkin(world, "blue")
            T.SetSpineSkeletonSkin(world, "green")
            T.SetSpineSkeletonSkin(GameObject.New("Bare"), "blue")
            """);

        Assert.Equal("blue", ((RenderedAttachment)gem.Attachment!).Region!.Name);
        Assert.Equal(Color.Green, gem.Color);
        // The red and blue gems have the same number of vertices, so a swap that dropped the gem
        // or added a second one would change the count.
        Assert.Equal(vertices, ui.Mesh.VertexCount);
        Assert.Equal("blue", World("WorldHero").Skeleton!.Skin!.Name);
        // The list is in call order: green on the UI skeleton, green on the world skeleton, then
        // the object without a skeleton. The two successful changes to blue write nothing.
        Assert.Equal(["SetSpineUiSkeletonSkin green is not found", "SetSpineUiSkeletonSkin green is not found", "SetSpineSkeletonSkin  is null"], Lines(LogType.Log).Where(l => l.StartsWith("SetSpine", StringComparison.Ordinal)));
    }
}
