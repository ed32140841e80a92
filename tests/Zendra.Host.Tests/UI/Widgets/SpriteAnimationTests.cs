/*
 * Checks an animation that loads numbered images by path prefix and shows them through a sprite
 * renderer. WriteFrames puts the images in the package folder first; Instantiate then builds the
 * object from a JSON template, which loads them and shows the first one straight away. The tests
 * step the world by one image time and follow the renderer's sprite, turning it back into a number
 * through its place in the textures list.
 */
using Xunit;
using Zendra.Engine.Rendering;
using Zendra.Engine.Serialization;
using Zendra.Host.Assets;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Widgets;

namespace Zendra.Host.Tests.UI.Widgets;

/// <summary>The frame animation built from a template, its numbered images from the package's built-in resources.</summary>
[Collection(HostCollection.Name)]
public sealed class SpriteAnimationTests
{
    /// <summary>
    /// A positive count gives the repeats after the first pass, so 1 means two passes and 2 means
    /// three. With -1 it runs on without end, and with 0 it does not even load its images.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 1, "0 1 2 3 4 0 1 2 3 4", true)]      // two passes, ending on the last frame
    [InlineData(3, 0, 2, "0 1 2 0 1 2 0 1 2", true)]        // three passes
    [InlineData(2, 0, -1, "0 1 0 1 0 1 0 1 0 1 0 1", false)] // endless
    [InlineData(99, 0, 0, "", true)]                         // 0 passes: not played
    public void Frames_play_in_number_order_at_the_frame_rate_for_their_passes(int frames, int unused, int times, string expected, bool ends)
    {
        _ = unused;
        using var host = new HostFixture();
        WriteFrames(host, "fx/boom_", frames);
        var shown = new List<string>();

        var anim = Instantiate(host, "fx/boom_", fps: 10, times);
        var renderer = anim.GetComponent<SpriteRenderer>()!;
        if (renderer.Sprite is { } first)
        {
            shown.Add(anim.textures.IndexOf(first.Texture!).ToString(System.Globalization.CultureInfo.InvariantCulture));   // shown on creation
        }

        // The loop leaves room for two images beyond the expected ones, so a pass too many would
        // be recorded. The limit of 120 steps ends it when the animation has stopped and nothing
        // new appears.
        for (var i = 0; i < 120 && shown.Count < expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length + 2; i++)
        {
            var before = renderer.Sprite;
            // At 10 images a second, a step of 0.1 seconds moves on by one image.
            host.World.Step(0.1);
            if (!ReferenceEquals(before, renderer.Sprite) && renderer.Sprite is { } sprite)
            {
                shown.Add(anim.textures.IndexOf(sprite.Texture!).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        // An endless run records more than expected, so just the first entries are compared. Empty
        // entries are dropped in the split, so an empty expectation counts as zero images, not
        // one.
        Assert.Equal(expected, string.Join(' ', shown.Take(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length)));
        Assert.Equal(times == 0 ? 0 : frames, anim.textures.Count);
        Assert.Equal(ends, !anim.IsPlaying);
        if (ends && times != 0)
        {
            Assert.Equal(expected.Split(' ').Length, shown.Count);      // nothing after the last pass
            // The last image stays on the renderer after the animation has ended.
            Assert.Same(anim.textures[^1], renderer.Sprite!.Texture);
        }
    }

    [Fact]
    public void Image_100_is_never_looked_up_and_a_missing_first_image_or_renderer_is_logged()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        WriteFrames(host, "fx/all_", 100);

        var all = Instantiate(host, "fx/all_", fps: 30, times: 1);
        // Numbers run from 1 to 99, so the hundredth file on disk is left out.
        Assert.Equal(99, all.textures.Count);

        Instantiate(host, "fx/none_", fps: 30, times: 1);
        Assert.Contains("playAnimaTion fx/none_ null", log.Messages);

        var bare = Instantiate(host, "fx/all_", fps: 30, times: 1, withRenderer: false);
        // Without a renderer the images are not loaded, although the files exist.
        Assert.Empty(bare.textures);
        Assert.Contains(log.Messages, m => m.StartsWith("playAnimaTion error SpriteRenderer ", StringComparison.Ordinal));
    }

    [Fact]
    public void Stop_keeps_the_frame_shown_last()
    {
        using var host = new HostFixture();
        WriteFrames(host, "fx/spin_", 4);
        var anim = Instantiate(host, "fx/spin_", fps: 10, times: -1);
        host.World.Step(0.1);
        host.World.Step(0.1);
        // Two steps have moved the animation past its first image, so a stop that went back to the
        // start would be noticed.
        var shown = anim.GetComponent<SpriteRenderer>()!.Sprite;

        anim.stop();
        host.World.Step(0.1);
        host.World.Step(0.1);

        Assert.False(anim.IsPlaying);
        Assert.Same(shown, anim.GetComponent<SpriteRenderer>()!.Sprite);
    }

    /// <summary>
    /// Goes through a template so that the parameters are set before the animation starts. The
    /// renderer is listed ahead of the animation, and leaving it out gives the case without one.
    /// </summary>
    private static SpriteAnimation Instantiate(HostFixture host, string prefix, int fps, int times, bool withRenderer = true)
    {
        var renderer = withRenderer ? """{ "type": "SpriteRenderer" },""" : "";
        var json = $$"""
            { "name": "Boom", "components": [ {{renderer}}
              { "type": "SpriteAnimation", "properties": { "param_path": "{{prefix}}", "param_fps": {{fps}}, "param_times": {{times}} } } ] }
            """;
        return ObjectTemplate.Parse(json, "boom.json").Instantiate(host.World).GetComponent<SpriteAnimation>()!;
    }

    /// <summary>
    /// Writes images numbered from 1 with four digits, such as fx/boom_0001.png. It must run before
    /// Instantiate, which looks them up at once.
    /// </summary>
    private static void WriteFrames(HostFixture host, string prefix, int count)
    {
        TesmoUtils.ResetShared();
        for (var n = 1; n <= count; n++)
        {
            var path = Path.Combine(host.PackageFolder, "Resources", prefix + n.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The red value is the image number, which gives each file its own content; it fits a
            // byte up to 255.
            File.WriteAllBytes(path, PngFile.Solid(2, 2, (byte)n, 0, 0));
        }
    }
}
