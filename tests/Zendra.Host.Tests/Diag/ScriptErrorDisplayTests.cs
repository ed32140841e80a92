/*
 * Checks what a script failure leaves in each place: on screen a message entry followed by a
 * Lua-only stack entry, and in the file the full text including host frames. Each test writes
 * scripts with a known fault, adds Main to run them and steps some frames, then looks at mLines,
 * the log file or the recorded log. Where the file is read, LogFileManager is added before Main,
 * so that the capture is running when the first error arrives.
 */
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Diag;
using Zendra.Host.Tests.Core;
using Zendra.Lua;

namespace Zendra.Host.Tests.Diag;

/// <summary>A script error as a script writer meets it: Lua message and Lua frames on screen, everything in the file.</summary>
[Collection(HostCollection.Name)]
public sealed class ScriptErrorDisplayTests
{
    // A listener failing every frame, two Lua functions deep (Lua indents traceback lines with tabs).
    private const string FailingEveryFrame = """
        local function deeper(t)
          return t.missing.field
        end
        function Game.Broken() deeper({}) end
        function Game.OnInitOK() UpdateBeat:Add(function() Game.Broken() end) end
        """;

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_failing_listener_shows_its_lua_frames_once_with_a_count_and_the_file_keeps_every_one(LuaRuntimeKind runtime)
    {
        using var host = new HostFixture(runtime);
        var capture = host.GameManagerObject!.AddComponent<LogFileManager>();
        host.WriteGame(game: FailingEveryFrame);
        host.GameManagerObject.AddComponent<Main>();

        // The listener fails in each frame once the game has started. The start may use up the
        // first frame, so 119 or 120 failures are accepted.
        host.Step(120);

        var lines = LogFileManager.mLines;
        // Repeats are folded into one message entry and one stack entry; only the count at the end
        // of the message grows.
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("event Update: Logic/Game.lua:2: attempt to index field 'missing' (a nil value)", lines[0], StringComparison.Ordinal);
        Assert.Matches(@" ×1(19|20)$", lines[0]);
        var stack = lines[1];
        Assert.Contains("Logic/Game.lua:2: in function 'deeper'", stack, StringComparison.Ordinal);
        Assert.Contains("Logic/Game.lua:4: in function 'Broken'", stack, StringComparison.Ordinal);
        Assert.DoesNotContain("\t", stack, StringComparison.Ordinal);
        AssertNoHostFrames(stack);

        // One more frame writes out what is still queued, and may add one more failure, hence the
        // upper limit of 121.
        host.Step();
        var file = File.ReadAllText(capture.outpath!);
        // Splitting on the message prefix gives one piece more than there are occurrences, so
        // subtracting one counts the entries.
        var entries = file.Split("event Update: Logic/Game.lua:2:", StringSplitOptions.None).Length - 1;
        Assert.InRange(entries, 119, 121);
        Assert.Contains("in function 'deeper'", file, StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_in_Main_is_shown_with_its_lua_frames_and_host_frames_go_to_the_file_only()
    {
        using var host = new HostFixture();
        var capture = host.GameManagerObject!.AddComponent<LogFileManager>();
        host.WriteScript("Main", "local function helper(t) return t.x.y end\nfunction Main() helper({}) end");
        host.WriteScript("Logic/Game", "Game = {}");
        host.WriteScript("Logic/Network", "Network = {}");
        host.GameManagerObject.AddComponent<Main>();

        host.Step(2);

        var lines = LogFileManager.mLines;
        var message = Assert.Single(lines, l => l.Contains("Main.lua:1: attempt to index field 'x'", StringComparison.Ordinal));
        // The stack is the entry right after its message, so it is found through the message's
        // index.
        var stack = lines[lines.ToList().IndexOf(message) + 1];
        Assert.Contains("Main.lua:1: in function 'helper'", stack, StringComparison.Ordinal);
        Assert.Contains("Main.lua:2:", stack, StringComparison.Ordinal);
        AssertNoHostFrames(stack);
        // An error in Main counts as a failed start and is kept on the runtime, unlike the routine
        // error in the last test.
        Assert.IsType<LuaScriptException>(host.Runtime.StartFailure);

        var file = File.ReadAllText(capture.outpath!);
        Assert.Contains("Main.lua:1: in function 'helper'", file, StringComparison.Ordinal);
        Assert.Contains("at Zendra.", file, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_routine_reports_the_frames_inside_the_routine()
    {
        using var host = new HostFixture();
        using var log = new LogRecorder();
        // coroutine.step(1) makes the routine wait a frame, so boom fails after OnInitOK has
        // returned. Its frames exist only on the routine's own stack, and the report has to take
        // them from there.
        host.WriteGame(game: """
            local function boom() error("routine broke") end
            function Game.OnInitOK() coroutine.start(function() coroutine.step(1) boom() end) end
            """);
        host.GameManagerObject!.AddComponent<Main>();

        host.Step(4);

        var entry = Assert.Single(log.Entries, e => e.Message.Contains("routine broke", StringComparison.Ordinal));
        Assert.True(entry.IsScriptError);
        Assert.Contains("Logic/Game.lua:1: in function 'boom'", entry.StackTrace, StringComparison.Ordinal);
        // The start had already succeeded when the routine failed, so no start failure may be
        // recorded.
        Assert.Null(host.Runtime.StartFailure);
    }

    /// <summary>
    /// Looks for three traces of the host: the " at " that opens a .NET stack frame, the "Zendra."
    /// namespace and the lower-case "zendra/" folder in a full path. The comparison is
    /// case-sensitive, and script names such as Logic/Game.lua match none of them.
    /// </summary>
    private static void AssertNoHostFrames(string stack)
    {
        Assert.DoesNotContain(" at ", stack, StringComparison.Ordinal);
        Assert.DoesNotContain("Zendra.", stack, StringComparison.Ordinal);
        Assert.DoesNotContain("zendra/", stack, StringComparison.Ordinal);
    }
}
