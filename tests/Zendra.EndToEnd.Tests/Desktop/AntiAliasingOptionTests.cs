using Xunit;

namespace Zendra.EndToEnd.Tests.Desktop;

/// <summary>Multisampling is chosen when the window opens: each run is its own process, as the library keeps one choice per process.</summary>
public sealed class AntiAliasingOptionTests
{
    [WindowFact]
    public void The_window_opens_with_the_multisampling_the_command_line_asks_for()
    {
        var scene = Path.Combine(DemoGame.Folder, "scenes", "ui-demo.scene.json");

        // option, samples the window has (the library gives 4 for any count above 0)
        foreach (var (option, samples) in new[] { (Array.Empty<string>(), 4), (["--anti-aliasing", "0"], 0), (["--anti-aliasing", "8"], 4) })
        {
            var run = DesktopProgram.Run([scene, "--frames", "2", "--hidden-window", "--size", "320x180", "--verbose", .. option]);

            Assert.True(run.Code == 0, run.All);
            Assert.Contains($"window: 320x180, anti-aliasing {samples}, vertical sync off", run.All, StringComparison.Ordinal);
            Assert.DoesNotContain("was asked, the window has", run.All, StringComparison.Ordinal);
        }
    }
}
