/*
 * Writes new games with NewGame.Write into a temporary folder, runs and packs one of them, and
 * checks which names and folders are refused. xUnit makes a new instance for each test case, so
 * each has its own _root, which Dispose deletes.
 */
using Xunit;
using Zendra.Pack;

namespace Zendra.EndToEnd.Tests.Desktop;

/// <summary>The game "new" writes runs as it is, and packs.</summary>
public sealed class NewGameTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zendra-e2e-new-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_new_game_runs_from_its_folder_and_packs()
    {
        var game = Path.Combine(_root, "my-game");
        NewGame.Write(game, "my-game");

        // HOME points into _root, so what the run stores under the home folder is deleted with it.
        var run = DesktopProgram.Run([game, "--headless", "--frames", "5", "--no-embedded-servers"], new Dictionary<string, string?> { ["HOME"] = _root });

        Assert.True(run.Code == 0, run.All);
        Assert.Contains("my-game: ready", run.All, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", run.All, StringComparison.Ordinal);
        var packed = new GamePacker(
            new PackOptions { GameFolder = game, OutFolder = Path.Combine(_root, "out"), ServerFolder = Path.Combine(_root, "server"), ScriptWord = Host.Core.AppConst.DefaultScriptMaskWord },
            new ConsoleProgress(TextWriter.Null, interactive: false)).Pack();
        Assert.Equal(3, packed.Scripts);
        // The dash is not kept in the server folder's name: "my-game" is packed under "my_game".
        Assert.True(Directory.Exists(Path.Combine(_root, "server", "my_game")));
    }

    [Theory]
    [InlineData("bad name")]
    [InlineData("../up")]
    public void A_name_that_cannot_be_a_folder_and_a_game_id_is_refused(string name)
    {
        // The folder "x" does not exist yet, so the name alone can be the reason for the refusal.
        Assert.Throws<PackException>(() => NewGame.Write(Path.Combine(_root, "x"), name));
    }

    [Fact]
    public void A_folder_with_files_in_it_is_never_written_over()
    {
        var game = Directory.CreateDirectory(Path.Combine(_root, "taken")).FullName;
        File.WriteAllText(Path.Combine(game, "keep.txt"), "mine");

        Assert.Throws<PackException>(() => NewGame.Write(game, "taken"));
        // An exact list, so a file written before the refusal would show up here.
        Assert.Equal(["keep.txt"], Directory.GetFiles(game).Select(Path.GetFileName));
    }
}
