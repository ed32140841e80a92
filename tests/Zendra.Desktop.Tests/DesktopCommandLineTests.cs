/*
 * Pins how command-line words become DesktopOptions, which values are refused, and what the help
 * prints. Parse returns a pair: options with an empty error list, or null options with messages.
 * Invoke takes a callback that runs the program and a writer for its output, so the help can be
 * tested without starting a session. The last test covers the host and port text that
 * --game-server takes.
 */
using Xunit;
using Zendra.Engine.Platform;
using Zendra.Lua;

namespace Zendra.Desktop.Tests;

public sealed class DesktopCommandLineTests
{
    [Fact]
    public void No_arguments_mean_the_demo_in_a_window_with_the_defaults()
    {
        var (options, errors) = DesktopCommandLine.Parse();

        Assert.Empty(errors);
        // Two separate instances are compared, so this relies on DesktopOptions having value
        // equality.
        Assert.Equal(new DesktopOptions(), options);
    }

    [Fact]
    public void Every_option_reaches_the_options()
    {
        // The bare word becomes Target, and the size is width before height. The negative switches
        // land differently: --no-update sets NoUpdate to true, while --no-embedded-servers sets
        // EmbeddedServers to false.
        var (options, errors) = DesktopCommandLine.Parse(
            "game-folder", "--headless", "--frames", "12", "--size", "720x1280", "--profile", "android", "--lua", "luajit", "--no-update", "--hidden-window",
            "--anti-aliasing", "0", "--game-server", "example.org:9100", "--no-embedded-servers", "--verbose");

        Assert.Empty(errors);
        Assert.Equal(
            new DesktopOptions
            {
                Target = "game-folder",
                Headless = true,
                Frames = 12,
                Width = 720,
                Height = 1280,
                Profile = PlatformProfile.Android,
                Lua = LuaRuntimeKind.LuaJit,
                NoUpdate = true,
                HiddenWindow = true,
                AntiAliasing = 0,
                GameServer = new GameServerEndpoint("example.org", 9100),
                EmbeddedServers = false,
                Verbose = true,
            },
            options);
    }

    /// <summary>
    /// The capital in "Android" shows that the name need not be in lower case.
    /// </summary>
    [Theory]
    [InlineData("desktop", PlatformProfile.Desktop)]
    [InlineData("editor", PlatformProfile.Editor)]
    [InlineData("Android", PlatformProfile.Android)]
    [InlineData("ios", PlatformProfile.Ios)]
    public void Profiles_are_read_by_name(string text, PlatformProfile expected)
    {
        Assert.Equal(expected, DesktopCommandLine.Parse("--profile", text).Options!.Profile);
    }

    /// <summary>
    /// The rows cover a missing height, a zero width, text in place of numbers, names outside the
    /// known sets, a missing port, an empty host, and ports 0 and 70000 on either side of 1 to
    /// 65535. In the last row the option itself is at fault, so the message is matched more
    /// closely.
    /// </summary>
    [Theory]
    [InlineData("--size", "1280", "--size")]
    [InlineData("--size", "0x720", "--size")]
    [InlineData("--size", "axb", "--size")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--profile", "windows", "--profile")]
    [InlineData("--lua", "5.4", "--lua")]
    [InlineData("--game-server", "localhost", "--game-server")]
    [InlineData("--game-server", "localhost:0", "--game-server")]
    [InlineData("--game-server", "localhost:70000", "--game-server")]
    [InlineData("--game-server", ":9000", "--game-server")]
    [InlineData("--frames", "abc", "--frames")]
    [InlineData("--anti-aliasing", "3", "--anti-aliasing")]
    [InlineData("--anti-aliasing", "16", "--anti-aliasing")]
    [InlineData("--unknown", "game", "unknown option --unknown")]
    public void Bad_values_are_refused_with_a_message_naming_the_option(string option, string value, string named)
    {
        var (options, errors) = DesktopCommandLine.Parse(option, value);

        // Options must be null on an error, so a caller cannot go on with half-read settings.
        // Further messages are allowed beside the expected one.
        Assert.Null(options);
        Assert.Contains(errors, e => e.Contains(named, StringComparison.Ordinal));
    }

    [Fact]
    public void A_screenshot_of_a_headless_run_is_refused_because_nothing_is_drawn()
    {
        // It is the combination that is refused, so the message has to name both sides of the
        // conflict.
        var (options, errors) = DesktopCommandLine.Parse("--headless", "--screenshot", "x.png");

        Assert.Null(options);
        Assert.Contains(errors, e => e.Contains("--screenshot", StringComparison.Ordinal) && e.Contains("headless", StringComparison.Ordinal));
    }

    [Fact]
    public void Help_describes_every_option_and_shows_examples_without_running()
    {
        var output = new StringWriter();
        var ran = false;

        // The callback returns 0 as well, so the exit code alone could not tell help from a run;
        // the flag does.
        var code = DesktopCommandLine.Invoke(["--help"], _ =>
        {
            ran = true;
            return 0;
        }, output);

        Assert.Equal(0, code);
        Assert.False(ran);
        var help = output.ToString();
        // The list holds an environment variable, a heading and a whole example line too, so
        // rewording those in the help breaks this test.
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--size", "--profile", "--lua", "--no-update", "--hidden-window", "--anti-aliasing", "--game-server", "--no-embedded-servers", "ZENDRA_GAME", "Examples:", "./run.sh --headless --frames 600" })
        {
            Assert.Contains(option, help, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The text must survive the round trip: the IPv6 host is stored without its brackets and
    /// ToString puts them back. Ports 1 and 65535 are the ends of the range.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9000", "127.0.0.1", 9000)]
    [InlineData("game.example.org:1", "game.example.org", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    public void Game_server_addresses_are_host_and_port(string text, string host, int port)
    {
        var endpoint = GameServerEndpoint.Parse(text);

        Assert.Equal(new GameServerEndpoint(host, port), endpoint);
        Assert.Equal(text, endpoint!.ToString());
    }
}
