/*
 * Runs sessions without a window and checks loading, injected input, error reports and the
 * runner's exit codes. The tests start a DesktopSession, or let DesktopRunner do so, advance it
 * with Step, and then read components found by their path in the world. Broken scenes are written
 * into a temporary folder, while the working cases use the demo scene. Input is injected between
 * steps, because a step is what handles it.
 */
using Xunit;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.UI;

namespace Zendra.Desktop.Tests;

/// <summary>Sessions run headless: the scene loads and its controls work through injected input.</summary>
public sealed class DesktopSessionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder and Dispose removes
    /// it afterwards.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("zendra-session-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_demo_scene_loads_headless_with_every_control_and_its_image()
    {
        using var session = DesktopSession.Start(new DesktopOptions { Target = DemoScene.File, Headless = true }, []);

        session.Step();

        Assert.Null(session.Window);
        var world = session.World;
        Assert.NotNull(world.Find("UiDemo/Tile")!.GetComponent<Image>()!.Sprite);
        Assert.NotNull(world.Find("UiDemo/ClickButton")!.GetComponent<Button>());
        Assert.NotNull(world.Find("UiDemo/Volume")!.GetComponent<Slider>());
        Assert.NotNull(world.Find("UiDemo/Sound")!.GetComponent<Toggle>());
        Assert.NotNull(world.Find("UiDemo/Name")!.GetComponent<InputField>());
        Assert.Contains("界面", world.Find("UiDemo/Title")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);
        Assert.Equal("音量 Volume: 0.50", world.Find("UiDemo/VolumeLabel")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Clicking_the_toggle_and_typing_into_the_field_update_their_labels()
    {
        using var session = DesktopSession.Start(new DesktopOptions { Target = DemoScene.File, Headless = true, Width = 1280, Height = 720 }, []);
        // The cast holds because the session was started with Headless set, which selects the
        // headless input backend.
        var input = (HeadlessInput)session.World.Backends.Input;
        session.Step();

        // Each input gets its own step. The field must have handled its click before the text is
        // typed, or there would be no focused field to receive it. The toggle is hit through its
        // Background child, and one click leading to "off" shows that it starts switched on.
        input.Click(Centre(session, "UiDemo/Sound/Background"));
        session.Step();
        input.Click(Centre(session, "UiDemo/Name"));
        session.Step();
        input.Type("Ada");
        session.Step();

        Assert.Equal("声音 Sound: 关 off", Label(session, "UiDemo/SoundLabel"));
        Assert.Equal("你好 Hello, Ada", Label(session, "UiDemo/NameLabel"));
    }

    [Fact]
    public void A_scene_with_a_format_error_stops_the_start_with_the_file_and_object_named()
    {
        var scene = Path.Combine(_root, "broken.scene.json");
        // The JSON is well formed; only the component type is unknown, so the error comes from
        // reading the scene and not from parsing the text.
        File.WriteAllText(scene, """{ "objects": [ { "name": "Root", "components": [ { "type": "Nope" } ] } ] }""");

        var error = Assert.Throws<DesktopStartException>(() => DesktopSession.Start(new DesktopOptions { Target = scene, Headless = true }, []));

        Assert.Contains("broken.scene.json", error.Message, StringComparison.Ordinal);
        Assert.Contains("Nope", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_image_names_the_scene_object_and_the_scene_still_runs()
    {
        var scene = Path.Combine(_root, "missing.scene.json");
        // The sprite path points at nothing under the temporary folder, while the rest of the
        // scene is valid.
        File.WriteAllText(scene, """
            { "objects": [ { "name": "Canvas", "transform": { "type": "RectTransform" }, "components": [ { "type": "Canvas" } ],
              "children": [ { "name": "Logo", "transform": { "type": "RectTransform", "sizeDelta": [50, 50] },
                              "components": [ { "type": "Image", "properties": { "sprite": "images/nowhere" } } ] } ] } ] }
            """);
        // The recorder has to exist before Start, since messages logged while the scene loads
        // would otherwise be missed. Declared first, it is also disposed last, after the session.
        using var log = new LogRecorder();
        using var session = DesktopSession.Start(new DesktopOptions { Target = scene, Headless = true }, []);
        session.Step();

        // Two things must be logged, in one message or in two: which object wants the image, and
        // the folder path that belongs to the search.
        Assert.Contains(log.Messages, l => l.Contains("Canvas/Logo", StringComparison.Ordinal) && l.Contains("images/nowhere", StringComparison.Ordinal));
        Assert.Contains(log.Messages, l => l.Contains("images/nowhere", StringComparison.Ordinal) && l.Contains(_root, StringComparison.Ordinal));
        // The count is 1 after one Step, so the missing image did not stop the frame and Start
        // itself counts none.
        Assert.Equal(1, session.FrameCount);
    }

    [Fact]
    public void The_runner_stops_after_the_asked_frames_and_reports_start_errors_as_one_line()
    {
        var error = new StringWriter();

        // Both runs write to the same error writer, so the single line found below also proves
        // that the successful run reported nothing.
        Assert.Equal(DesktopRunner.ExitOk, new DesktopRunner(new DesktopOptions { Target = DemoScene.File, Headless = true, Frames = 3 }, error).Run());
        Assert.Equal(DesktopRunner.ExitStartFailed, new DesktopRunner(new DesktopOptions { Target = Path.Combine(_root, "none"), Headless = true, Frames = 1 }, error).Run());

        // Empty entries are dropped, because the line break that ends the message would otherwise
        // yield a second, empty line.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("zendra: ", line, StringComparison.Ordinal);
        Assert.Contains("does not exist", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the point in the same screen space that the injected Click expects, so no flip is
    /// needed.
    /// </summary>
    private static System.Numerics.Vector2 Centre(DesktopSession session, string path) =>
        ((RectTransform)session.World.Find(path)!.Transform).GetScreenRect().Center;

    private static string Label(DesktopSession session, string path) => session.World.Find(path)!.GetComponent<Text>()!.Content;
}
