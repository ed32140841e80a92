/*
 * Takes UiSkeleton and WorldSkeleton components from a JSON object template to live objects and
 * back to JSON. The template names its skeleton data by a string, which SkeletonResolver turns
 * into one shared asset on the way in and back into the same string on the way out. The resolver
 * has to be on the world before the template is instantiated, as the components get their asset
 * through it.
 */
using Xunit;
using Zendra.Engine.Bundles;
using Zendra.Engine.Loop;
using Zendra.Engine.Serialization;
using Zendra.Engine.Skeleton;

namespace Zendra.Engine.Tests.Skeleton;

/// <summary>Skeleton components in object templates: read with their data asset, started, written back.</summary>
public class SkeletonComponentFormatsTests
{
    private const string Template = """
        {
          "name": "Heroes",
          "children": [
            { "name": "Ui", "transform": { "type": "RectTransform" }, "components": [
              { "type": "UiSkeleton", "properties": { "skeletonDataAsset": "spine/timelines", "startingAnimation": "linear", "startingLoop": true, "timeScale": 2, "initialSkinName": "red" } } ] },
            { "name": "World", "components": [
              { "type": "WorldSkeleton", "properties": { "skeletonDataAsset": "spine/timelines", "animationName": "move", "loop": true, "scale": 0.5 } } ] }
          ]
        }
        """;

    [Fact]
    public void Templates_build_skeletons_that_play_their_start_animation_and_write_them_back_the_same()
    {
        var world = World.CreateHeadless();
        var asset = new SkeletonDataAsset("timelines", SkeletonFixtures.Timelines);
        world.AssetResolver = new SkeletonResolver(asset);

        var root = ObjectTemplate.Parse(Template, "heroes.json").Instantiate(world);
        // One step of 0.05 s at the template's timeScale of 2 puts the Ui track at 0.1 s.
        world.Step(0.05);

        var ui = root.Transform.Find("Ui")!.GameObject.GetComponent<UiSkeleton>()!;
        Assert.Same(asset, ui.SkeletonDataAsset);
        Assert.Equal(("linear", true, "red"), (ui.AnimationState!.GetCurrent(0)!.Animation.Name, ui.AnimationState.GetCurrent(0)!.Loop, ui.Skeleton!.Skin!.Name));
        Assert.Equal(0.1f, ui.AnimationState.GetCurrent(0)!.TrackTime, 4);
        var animated = root.Transform.Find("World")!.GameObject.GetComponent<WorldSkeleton>()!;
        Assert.Equal(("move", true, 0.5f), (animated.AnimationName, animated.AnimationState!.GetCurrent(0)!.Loop, animated.Scale));

        var written = ObjectTemplate.FromObject(root);
        Assert.Contains("\"skeletonDataAsset\": \"spine/timelines\"", written.ToJson(), StringComparison.Ordinal);
        // Compares the written JSON with that of a second round trip, not with Template, so the
        // template's own layout does not matter.
        Assert.Equal(written.ToJson(), ObjectTemplate.FromObject(written.Instantiate(world)).ToJson());
    }

    private sealed class SkeletonResolver(SkeletonDataAsset asset) : IAssetResolver
    {
        /// <summary>
        /// Reference and kind must both match; any other request resolves to null.
        /// </summary>
        public object? Resolve(string reference, Type kind) => reference == "spine/timelines" && kind == typeof(SkeletonDataAsset) ? asset : null;

        /// <summary>
        /// Matches by identity, so an equal-looking second asset would get no reference.
        /// </summary>
        public string? GetReference(object value) => ReferenceEquals(value, asset) ? "spine/timelines" : null;
    }
}
