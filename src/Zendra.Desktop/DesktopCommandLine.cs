/*
 * Turns command-line arguments into DesktopOptions and hands them to a callback. Build declares
 * the arguments, their parsers and the rules across options; Invoke and Parse both use it, one to
 * run the game, the other only to return what was understood. Each custom parser turns its
 * option's text into a value or adds an error to the result, and the action that fills
 * DesktopOptions is reached only when parsing left no error. Nothing is kept between calls, but
 * the environment is read for the Lua runtime, so equal arguments can give different options.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Zendra.Engine.Platform;
using Zendra.Lua;
using Zendra.Tools;

namespace Zendra.Desktop;

/// <summary>The executable's command line: parses the arguments into <see cref="DesktopOptions"/> and writes the help.</summary>
public static class DesktopCommandLine
{
    /// <summary>
    /// Shown by --help and kept by hand: exit statuses 1 and 3 must match
    /// DesktopRunner.ExitStartFailed and ExitScreenshotFailed, and the examples must go on parsing
    /// with the options Build declares.
    /// </summary>
    private const string Description = """
        Runs a Zendra game: a folder of Lua scripts, images and settings, drawn in a desktop window.
        It can also run without a window (--headless), which is how automated tests drive a game.

        With no arguments it runs the game named by the environment variable ZENDRA_GAME, else the
        demo game's source folder (samples/demo-game). ./run.sh packs the demo game into out/demo,
        points ZENDRA_GAME at that package and passes its arguments on, so every example works with it.

        A game (a package folder, or a game's source folder) talks to a game server: by default a
        sample game server that the program starts on a free local port; --game-server HOST:PORT
        names another one and --no-embedded-servers starts none.

        Examples:
          ./run.sh
              pack the demo game and run the package in a window
          ./run.sh path/to/my-game
              run the game package (or game source folder) in that folder
          ./run.sh --game-server 127.0.0.1:9000
              run the demo against a game server that is already running
          ./run.sh samples/demo-game/scenes/ui-demo.scene.json
              open a single scene file alone (no scripts, no update check)
          ./run.sh --headless --frames 600 path/to/my-game
              run 600 frames without a window, then exit (for tests and CI)
          ./run.sh --frames 30 --screenshot shot.png
              run the demo for 30 frames, save the last frame as shot.png, exit
          ./run.sh --size 720x1280 --profile android --no-update path/to/my-game
              a phone-shaped window with the Android folder rules, skipping the update check

        The console shows one line per phase, the scripts' own lines, warnings and errors; --verbose
        adds the host's details (file lists, bundle loads). The log file "gamelog.txt" always has everything.

        Exit status: 0 when the run ended normally, 1 when the game could not start (the reason is
        printed; in a --frames run also a script error in Main or Game.OnInitOK), 2 when the command
        line is wrong, 3 when the screenshot could not be written. Ctrl+C ends the run after the current frame.
        """;

    /// <summary>Parses <paramref name="args"/> and calls <paramref name="run"/> with the options; help and errors are written and return without running.</summary>
    public static int Invoke(string[] args, Func<DesktopOptions, int> run, TextWriter? output = null, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(run);
        // Building only stores the callback in the command's action; the game starts when the
        // parsed result is invoked below.
        var command = Build(run);
        var configuration = new InvocationConfiguration();
        // A null writer leaves the configuration's default, the console, in place; a caller that
        // wants to read the help or the errors passes its own.
        if (output is not null)
        {
            configuration.Output = output;
        }

        if (error is not null)
        {
            configuration.Error = error;
        }

        return CommandLineErrors.Invoke(command.Parse(args), "zendra", configuration);
    }

    /// <summary>The options the arguments stand for, or the parse errors.</summary>
    public static (DesktopOptions? Options, IReadOnlyList<string> Errors) Parse(params string[] args)
    {
        // Stays null when the arguments are valid but another action answers them: --help and
        // --version have their own, so Parse("--help") gives null options with an empty error
        // list. Callers have to check both parts.
        DesktopOptions? parsed = null;
        var command = Build(o =>
        {
            parsed = o;
            return 0;
        });
        var result = command.Parse(args);
        // This has to come before the invocation: after an error a parser has handed back only a
        // filler value, such as (0, 0) for a size.
        if (result.Errors.Count > 0)
        {
            return (null, CommandLineErrors.Describe(result));
        }

        // The options are built nowhere but in the action, so the command must be invoked even to
        // inspect them; the null writers keep help text off the console.
        result.Invoke(new InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null });
        return (parsed, []);
    }

    /// <summary>
    /// Each option lives in a local that the validators and the action capture as the key to its
    /// value. A new option therefore needs three things: its declaration, a place in the root's
    /// list and a line in the action.
    /// </summary>
    public static RootCommand Build(Func<DesktopOptions, int> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var target = new Argument<string?>("game")
        {
            Description = "A game package folder, a game's source folder, or a scene file (*.scene.json). Default: $ZENDRA_GAME, else the demo game's source folder.",
            Arity = ArgumentArity.ZeroOrOne,
        };
        // A side effect of this rule is that a folder whose own name begins with a dash has to be
        // given as ./-name.
        target.Validators.Add(r =>
        {
            // An option the program does not know would otherwise be taken for the game's path.
            if (r.Tokens.Count == 1 && r.Tokens[0].Value.StartsWith('-'))
            {
                r.AddError(CommandLineErrors.UnknownOption + r.Tokens[0].Value);
            }
        });
        var headless = new Option<bool>("--headless")
        {
            Description = "Run without a window: nothing is drawn or heard, input comes only from tests; frames still keep to the game's frame rate. Usually given with --frames.",
        };
        // Nullable because absence has a meaning of its own: null reaches DesktopRunner as "no
        // limit", and no number could say that.
        var frames = new Option<int?>("--frames")
        {
            Description = "Stop after N frames (N ≥ 1). Without it the game runs until the window is closed or the game quits.",
            HelpName = "N",
            CustomParser = ParseFrames,
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "After the last frame, save what the window shows as a PNG file at PATH (needs the window, not --headless).",
            HelpName = "PATH",
        };
        var size = new Option<(int Width, int Height)>("--size")
        {
            // The defaults come from the constants the action falls back on, so the help changes
            // along with them.
            Description = $"Window (or virtual screen) size in pixels, width x height. Default: {DesktopOptions.DefaultWidth}x{DesktopOptions.DefaultHeight}.",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var profile = new Option<PlatformProfile>("--profile")
        {
            Description = "Which platform's folder rules to follow: desktop (default), editor, android (the package is an archive, files are extracted on first run) or ios.",
            HelpName = "desktop|editor|android|ios",
            CustomParser = ParseProfile,
        };
        var lua = new Option<LuaRuntimeKind>("--lua")
        {
            Description = "Which Lua 5.1 runtime runs the scripts: puc (the reference interpreter, default) or luajit.",
            HelpName = "puc|luajit",
            CustomParser = ParseLua,
        };
        var noUpdate = new Option<bool>("--no-update")
        {
            Description = "Start the game from the files already installed, without asking the update server for newer ones.",
        };
        var hidden = new Option<bool>("--hidden-window")
        {
            Description = "Draw into a window that is never shown: for screenshots and CI runs, where nobody watches.",
        };

        // Nullable so that an explicit 0 survives: "--anti-aliasing 0" gives 0, while leaving the
        // option out gives null and then DefaultAntiAliasing, which is 4.
        var antiAliasing = new Option<int?>("--anti-aliasing")
        {
            Description = $"Multisampling of the window: 0 (off), 2, 4 or 8 samples; the window library gives 4 for any count above 0. A game's QualitySettings.antiAliasing set at run time is used from a start with this option. Default: {DesktopOptions.DefaultAntiAliasing}.",
            HelpName = "0|2|4|8",
            CustomParser = ParseAntiAliasing,
        };
        var gameServer = new Option<GameServerEndpoint?>("--game-server")
        {
            Description = "The game server the scripts connect to, as HOST:PORT. Default: a sample game server started inside the program on a free local port.",
            HelpName = "HOST:PORT",
            CustomParser = ParseGameServer,
        };
        // Stored inverted, as EmbeddedServers. It reaches further than --game-server, which
        // replaces only the game server: DesktopSession also checks it before starting the web
        // endpoints and the update server.
        var noEmbedded = new Option<bool>("--no-embedded-servers")
        {
            Description = "Start no development servers inside the program: the scripts then get no game server unless --game-server names one.",
        };
        var verbose = new Option<bool>("--verbose", "-v")
        {
            Description = "Also show the host's details on the console (file lists, bundle loads, socket events); they are always in gamelog.txt.",
        };

        // Only what is listed here belongs to the command; an option declared above but left out
        // would not be recognised on the command line.
        var root = new RootCommand(Description) { target, headless, frames, screenshot, size, profile, lua, noUpdate, hidden, antiAliasing, gameServer, noEmbedded, verbose };
        // Rules that span two options or look at the environment sit on the root, because an
        // option's own parser does not run when that option is absent.
        root.Validators.Add(r =>
        {
            // The environment variable is checked only when it would be used: a value of "lua54"
            // stops a plain run, but the same run with "--lua puc" goes through.
            if (r.GetResult(lua) is null && LuaFromEnvironment() is { } fromEnvironment && ParseLua(fromEnvironment) is null)
            {
                r.AddError($"{LuaOptions.RuntimeVariable} must be puc or luajit (got \"{fromEnvironment}\")");
            }

            // DesktopSession.CaptureNextFrame throws without a window, so the pair is turned away
            // before a game starts.
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
            {
                r.AddError("--screenshot needs the window: a headless run draws no pixels (drop --headless)");
            }
        });
        root.SetAction(result =>
        {
            // Absent options read as zero values; the enums' zero values are the defaults.
            var (width, height) = result.GetValue(size) is { Width: > 0 } given ? given : (DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
            // What run returns becomes the exit status of the command. UserDataFolder is not set
            // here, as no option stands for it, so it stays null and the session picks the folder.
            return run(new DesktopOptions
            {
                Target = result.GetValue(target),
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Screenshot = result.GetValue(screenshot),
                Width = width,
                Height = height,
                Profile = result.GetValue(profile),
                Lua = result.GetResult(lua) is null && LuaFromEnvironment() is { } fromEnvironment ? ParseLua(fromEnvironment) ?? LuaRuntimeKind.Puc : result.GetValue(lua),
                NoUpdate = result.GetValue(noUpdate),
                HiddenWindow = result.GetValue(hidden),
                AntiAliasing = result.GetValue(antiAliasing) ?? DesktopOptions.DefaultAntiAliasing,
                GameServer = result.GetValue(gameServer),
                EmbeddedServers = !result.GetValue(noEmbedded),
                Verbose = result.GetValue(verbose),
            });
        });
        return root;
    }

    /// <summary>
    /// Takes exactly two numbers around one x: "720x1280" gives (720, 1280), while "1280x" and
    /// "1x2x3" are errors. NumberStyles.None refuses signs and spaces, and a number too large for
    /// an int fails like any other bad text. The lower bound of 16 also means that a parsed size
    /// can't be mistaken for the zero width of an absent option.
    /// </summary>
    private static (int, int) ParseSize(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384)
        {
            return (w, h);
        }

        result.AddError($"--size expects WIDTHxHEIGHT in pixels between 16 and 16384, e.g. 1280x720 (got \"{text}\")");
        return default;
    }

    /// <summary>
    /// Null has two meanings, told apart by the error: with one the text was bad and the run stops,
    /// without one the option was absent and this method did not run.
    /// </summary>
    private static GameServerEndpoint? ParseGameServer(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        var endpoint = GameServerEndpoint.Parse(text);
        if (endpoint is null)
        {
            result.AddError($"--game-server expects HOST:PORT with a port from 1 to 65535, e.g. 127.0.0.1:9000 (got \"{text}\")");
        }

        return endpoint;
    }

    /// <summary>
    /// Case is ignored, so "Android" is accepted, but surrounding spaces are not trimmed as they
    /// are for the Lua names. The Desktop returned after an error only satisfies the return type.
    /// </summary>
    private static PlatformProfile ParseProfile(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        switch (text.ToLowerInvariant())
        {
            case "desktop":
                return PlatformProfile.Desktop;
            case "editor":
                return PlatformProfile.Editor;
            case "android":
                return PlatformProfile.Android;
            case "ios":
                return PlatformProfile.Ios;
            default:
                result.AddError($"--profile must be desktop, editor, android or ios (got \"{text}\")");
                return PlatformProfile.Desktop;
        }
    }

    /// <summary>
    /// Wraps the string overload, which the environment variable shares, so both sources accept the
    /// same names; here its null becomes an error that names the option.
    /// </summary>
    private static LuaRuntimeKind ParseLua(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        if (ParseLua(text) is { } kind)
        {
            return kind;
        }

        result.AddError($"--lua must be puc or luajit (got \"{text}\")");
        return LuaRuntimeKind.Puc;
    }

    /// <summary>The two names --lua and ZENDRA_LUA take; null for anything else.</summary>
    private static LuaRuntimeKind? ParseLua(string text) => text.Trim().ToLowerInvariant() switch
    {
        "puc" => LuaRuntimeKind.Puc,
        "luajit" => LuaRuntimeKind.LuaJit,
        _ => null,
    };

    /// <summary>
    /// An empty variable counts as unset, leaving the default runtime. One holding only spaces does
    /// not: it is returned, trimmed to nothing by ParseLua and reported by the root's validator.
    /// </summary>
    private static string? LuaFromEnvironment() =>
        Environment.GetEnvironmentVariable(LuaOptions.RuntimeVariable) is { Length: > 0 } value ? value : null;

    /// <summary>
    /// The list is closed, not a range: 3 and 16 are refused, and so is "-2", since
    /// NumberStyles.None allows no sign.
    /// </summary>
    private static int? ParseAntiAliasing(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var samples) && samples is 0 or 2 or 4 or 8)
        {
            return samples;
        }

        result.AddError($"--anti-aliasing must be 0, 2, 4 or 8 (got \"{text}\")");
        return null;
    }

    /// <summary>
    /// "600" gives 600; "0" parses but fails the lower bound, and "-5", "1.5" or a number beyond
    /// the int range does not parse at all. All of these end in the same error.
    /// </summary>
    private static int? ParseFrames(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames >= 1)
        {
            return frames;
        }

        result.AddError($"--frames expects a whole number of frames, at least 1 (got \"{text}\")");
        return null;
    }
}
