/*
 * Runs the desktop program as a separate process on a freshly packed demo game and judges it by
 * its exit code, its printed text and, in one test, a screenshot. Tests that pass --frames go
 * through Run, which waits for the program to end and returns its exit code and output. Tests
 * without a frame count pass Start's launch settings to RunUntilAsync, which kills the process
 * once the expected text has appeared, so they check text only.
 */
using System.Diagnostics;
using System.Text;
using StbImageSharp;
using Xunit;
using Zendra.DevServer.GameServer;
using Zendra.EndToEnd.Tests.Desktop;

namespace Zendra.EndToEnd.Tests.Demo;

/// <summary>The desktop program itself, started as its own process on the packed demo, as ./run.sh starts it.</summary>
public sealed class DemoProgramTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one packs into its own folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("zendra-e2e-program-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_headless_run_of_the_package_starts_the_embedded_server_and_the_scripts_and_exits_cleanly()
    {
        var (code, output) = Run(DemoPackage.Pack(_root), "--headless", "--frames", "30", "--no-update");

        Assert.Equal(0, code);
        // The expected text stops at the colon, so the test does not depend on a port number.
        Assert.Contains("game server: listening on 127.0.0.1:", output, StringComparison.Ordinal);
        Assert.Contains("demo: Game.OnInitOK", output, StringComparison.Ordinal);
        Assert.Contains("demo: connecting to 127.0.0.1:", output, StringComparison.Ordinal);
        // This line shows that the server was shut down in order, which the exit code alone would
        // not tell.
        Assert.Contains("game server: stopped", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_drops_the_toolkit_crate_through_the_trigger_onto_the_ground_on_the_physics_library()
    {
        var (code, output) = Run(DemoPackage.Pack(_root), "--headless", "--frames", "150", "--no-update", "--no-embedded-servers");

        Assert.Equal(0, code);
        Assert.Contains("demo: crate passed the Zone trigger", output, StringComparison.Ordinal);
        // The match ends after the contact count, leaving the rest of the line free to vary.
        Assert.Contains("demo: crate landed on Ground (2 contacts, ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("2D physics is off", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_embedded_servers_the_scripts_say_there_is_no_game_server()
    {
        var (code, output) = Run(DemoPackage.Pack(_root), "--headless", "--frames", "5", "--no-update", "--no-embedded-servers");

        Assert.Equal(0, code);
        Assert.DoesNotContain("game server: listening", output, StringComparison.Ordinal);
        Assert.DoesNotContain("demo: connecting", output, StringComparison.Ordinal);
        // Proves that the scripts ran; without it, the two absence checks would also pass on a run
        // that printed nothing.
        Assert.Contains("demo: Game.OnInitOK", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_game_server_named_on_the_command_line_is_the_one_the_scripts_talk_to()
    {
        await using var server = new SampleGameServer();
        // Started before the program so that it is listening when the scripts connect, and so that
        // Port is read from a running server.
        server.Start();
        // Without --frames the run goes on until stopped: wait (bounded) for the socket round trip.
        var text = await RunUntilAsync(
            Start(DemoPackage.Pack(_root), "--headless", "--no-update", "--game-server", "127.0.0.1:" + server.Port),
            output => output.Contains("demo: received welcome", StringComparison.Ordinal));
        // The server lives in the test process, so its session record outlasts the killed program.
        await server.WaitForSessionAsync(0, DesktopProgram.RunLimit);

        Assert.Contains("demo: connecting to 127.0.0.1:" + server.Port, text, StringComparison.Ordinal);
        Assert.DoesNotContain("game server: listening", text, StringComparison.Ordinal);
        Assert.Single(server.Sessions);
    }

    [Fact]
    public async Task The_demo_shows_the_leaderboard_a_ping_and_a_chat_line_that_comes_back_after_the_server_drops_it()
    {
        string[] marks = ["demo: web server http://127.0.0.1:", "demo: leaderboard 排行榜 Ada 1200", "demo: ping ", "demo: chat line 3", "demo: chat dropped, reconnecting", "demo: chat line 4"];
        // The chat server cuts the session after three lines (one every 2 s); the script reconnects.
        var text = await RunUntilAsync(
            Start(DemoPackage.Pack(_root), "--headless", "--no-update"),
            output => marks.All(m => output.Contains(m, StringComparison.Ordinal)));

        Assert.Contains("zendra: web server for this run: http://127.0.0.1:", text, StringComparison.Ordinal);
    }

    [WindowFact]
    public void In_a_window_the_scripts_draw_the_game_screen()
    {
        var shot = Path.Combine(_root, "screen.png");

        var (code, output) = Run(DemoPackage.Pack(_root), "--frames", "20", "--screenshot", shot, "--no-update", "--hidden-window", "--size", "1280x720");

        Assert.True(code == 0, output);
        // Forces three bytes per pixel, which the index arithmetic in Pixel relies on.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.Equal((0x1B, 0x22, 0x36), Pixel(image, 10, 10));       // header bar
        Assert.Equal((0x10, 0x16, 0x24), Pixel(image, 620, 400));     // camera background between the columns
        Assert.Equal((0x23, 0x2D, 0x45), Pixel(image, 35, 630));      // bundle-image strip
        Assert.Equal((0x3F, 0x7F, 0xD8), Pixel(image, 665, 600));     // login button of the server box
        // The area is 400 by 40, or 16000 pixels; over 500 must differ from the bar colour, which
        // shows something is drawn without pinning glyph shapes.
        Assert.True(CountDiffering(image, 440, 20, 840, 60, (0x1B, 0x22, 0x36)) > 500, "the title text is drawn in the header");
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows are stored top to bottom without padding: at width 1280, pixel (10, 10) starts at
        // (10 * 1280 + 10) * 3 = 38430.
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// x1 and y1 are exclusive. The comparison is exact, so softened glyph edges count too.
    /// </summary>
    private static int CountDiffering(ImageResult image, int x0, int y0, int x1, int y1, (int, int, int) background)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                count += Pixel(image, x, y) != background ? 1 : 0;
            }
        }

        return count;
    }

    private static (int Code, string Output) Run(string package, params string[] args)
    {
        var run = DesktopProgram.Run([package, .. args]);
        return (run.Code, run.All);
    }

    /// <summary>Runs the program until its output (both streams) satisfies <paramref name="done"/>, bounded; then kills it.</summary>
    private static async Task<string> RunUntilAsync(ProcessStartInfo start, Func<string, bool> done)
    {
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        // The result is set while the lock is held; asynchronous continuations keep the waiting
        // method from resuming inside that lock on a reader thread.
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Read(object? sender, DataReceivedEventArgs e)
        {
            // The two streams can raise this handler on different threads at once, and
            // StringBuilder is not thread-safe.
            lock (output)
            {
                // Data is null at the end of a stream, which adds just an empty line.
                output.AppendLine(e.Data);
                if (done(output.ToString()))
                {
                    // The condition can hold again for later lines, and SetResult would throw the
                    // second time.
                    seen.TrySetResult();
                }
            }
        }

        // The engine log writes to the error stream; read both so neither pipe fills up.
        process.OutputDataReceived += Read;
        process.ErrorDataReceived += Read;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Process exit does not end this wait; a program that quits early is reported at the
            // time limit, with its output.
            await seen.Task.WaitAsync(DesktopProgram.RunLimit);
        }
        catch (TimeoutException)
        {
            lock (output)
            {
                Assert.Fail("the expected lines did not appear: " + output);
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // Also waits for the redirected streams to end, so the returned text is complete and
            // the process is gone before Dispose deletes its folder.
            await process.WaitForExitAsync();
        }

        lock (output)
        {
            return output.ToString();
        }
    }

    /// <summary>
    /// Only builds the launch settings; RunUntilAsync starts the process.
    /// </summary>
    private static ProcessStartInfo Start(string package, params string[] args) => DesktopProgram.Start([package, .. args]);
}
