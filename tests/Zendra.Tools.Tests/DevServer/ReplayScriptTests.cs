/*
 * Checks how replay scripts are parsed into typed steps, that the demo's replay file fits the
 * default protocol, and that errors point to the faulty step. The demo check encodes each message
 * step, so renaming a message or field in the protocol without updating the script fails here.
 */
using System.Runtime.CompilerServices;
using Xunit;
using Zendra.DevServer.GameServer;

namespace Zendra.Tools.Tests.DevServer;

public class ReplayScriptTests
{
    [Fact]
    public void Every_kind_of_step_is_read()
    {
        // In this raw literal \n is a JSON escape, so the hex text contains a real line break,
        // which is skipped like the spaces. The comment and the comma after the last step must be
        // accepted too.
        var script = ReplayScript.Parse("""
            { "steps": [
                { "send": "00 00 00 02\n 07 09" },
                { "message": "chat", "values": { "text": "hi" } },
                { "delayMs": 20 },
                { "waitForClient": 2 },
                { "close": "abort" },
                { "close": "graceful" }, // comments are allowed
            ] }
            """);

        Assert.Equal(6, script.Steps.Count);
        Assert.Equal([0, 0, 0, 2, 7, 9], Assert.IsType<ReplayStep.Send>(script.Steps[0]).Bytes);
        Assert.Equal("chat", Assert.IsType<ReplayStep.Message>(script.Steps[1]).Name);
        Assert.Equal(20, Assert.IsType<ReplayStep.Delay>(script.Steps[2]).Milliseconds);
        Assert.Equal(2, Assert.IsType<ReplayStep.WaitForClient>(script.Steps[3]).Count);
        Assert.True(Assert.IsType<ReplayStep.Close>(script.Steps[4]).Abort);
        Assert.False(Assert.IsType<ReplayStep.Close>(script.Steps[5]).Abort);
    }

    [Fact]
    public void The_demo_scripts_replay_file_is_valid()
    {
        // Three levels up from this source folder is the repository root.
        var file = Path.Combine(SourceFolder(), "..", "..", "..", "samples", "demo-game", "protocol", "replay-rough-network.json");
        var script = ReplayScript.Load(file);
        var protocol = GameProtocol.LoadDefault();

        // The script has to end with a close, so the connection does not stay open after the
        // replay.
        Assert.IsType<ReplayStep.Close>(script.Steps[^1]);
        foreach (var message in script.Steps.OfType<ReplayStep.Message>())
        {
            Assert.NotEmpty(protocol.EncodeBody(message.Name, message.Values));
        }
    }

    /// <summary>
    /// The compiler fills in this file's path when the argument is left out, so the tests need the
    /// source tree to be where it was built.
    /// </summary>
    private static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    /// <summary>
    /// Steps are counted from 1: the unknown "jump" is the second entry and is reported as step 2.
    /// </summary>
    [Theory]
    [InlineData("""{ "steps": [ { "send": "0G" } ] }""", "step 1: \"send\" must be hexadecimal")]
    [InlineData("""{ "steps": [ { "delayMs": 1 }, { "jump": 1 } ] }""", "step 2 has none of")]
    [InlineData("""{ "steps": [ { "close": "slam" } ] }""", "\"close\" is \"graceful\" or \"abort\"")]
    public void Mistakes_name_the_step(string json, string expected)
    {
        var error = Assert.Throws<FormatException>(() => ReplayScript.Parse(json));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
