/*
 * Declares the command-line front of NewGame.Write and turns its outcome into text and an exit
 * code. The work happens in the action, which runs when the command is invoked; Create only builds
 * the command. Messages go to the two writers passed in.
 */
using System.CommandLine;

namespace Zendra.Pack;

/// <summary>The "new" command: writes the smallest game that runs (<see cref="NewGame"/>).</summary>
public static class NewCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var name = new Argument<string>("name") { Description = "The game's name: its folder and its game id (letters, digits, - and _)." };
        var folder = new Option<string?>("--out", "-o") { Description = "Where to write it. Default: a folder NAME in the current folder." };
        var command = new Command("new", """
            Writes the smallest game that runs: scenes/first.scene.json (the objects the host needs),
            lua/Main.lua, lua/Logic/Game.lua (one button), lua/Logic/Network.lua (a stub) and
            bundles.json. Run it as it is with ./run.sh NAME; see docs/script-guide.md.
            """)
        {
            name, folder,
        };
        command.SetAction(parse =>
        {
            var game = parse.GetValue(name)!;
            // Without --out the name doubles as a path relative to the current folder; with it,
            // the folder and the game id may differ.
            var target = parse.GetValue(folder) ?? game;
            try
            {
                NewGame.Write(target, game);
                output.WriteLine($"wrote the game {game} into {Path.GetFullPath(target)}; run it with ./run.sh {target}");
                return 0;
            }
            catch (PackException e)
            {
                // Bad names and non-empty folders arrive here, before NewGame has written
                // anything.
                error.WriteLine("error: " + e.Message);
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        return command;
    }
}
