/*
 * Translates the command line into PackOptions, runs GamePacker and reports the result as exit
 * code 0 or 1. Create only declares the argument, the options and the help text; values are read
 * inside the action, once the command is invoked. Options left out are passed on as null where the
 * layout file decides, and get their default here otherwise. The nginx configuration is the one
 * output written by this code itself, after the packing has succeeded.
 */
using System.CommandLine;
using Zendra.Host.Core;

namespace Zendra.Pack;

/// <summary>The "pack" command: options, help texts and the call into <see cref="GamePacker"/>.</summary>
public static class PackCommand
{
    public static Command Create(TextWriter output, TextWriter error, Func<IPackProgress> progress)
    {
        var game = new Argument<string>("game-folder")
        {
            Description = "The game to pack: a folder with lua/ (scripts), assets/ and a bundles.json layout file.",
        };
        var outFolder = new Option<string>("--out", "-o")
        {
            Description = "The package folder to write. Its StreamingAssets/ and Resources/ are replaced on every run.",
            Required = true,
        };
        // Has no default factory because the default depends on --out; the action works it out.
        var server = new Option<string?>("--server-out")
        {
            Description = "Where the update-server tree goes (GAMEID/files/... and GAMEID/md5list.json). Default: the package folder's name + \"-server\", beside it.",
        };
        var layout = new Option<string?>("--layout")
        {
            Description = "A bundle layout file other than the game folder's bundles.json.",
        };
        // Nullable on purpose: null means the option was not given and lets the layout decide,
        // which a plain bool could not tell from false.
        var loose = new Option<bool?>("--loose-lua")
        {
            Description = "Also ship the scripts as loose files under StreamingAssets/lua/ (true or false; default: the layout's \"scripts.loose\").",
        };
        // The default comes from the host's own constant, so packer and host agree as long as
        // neither is told otherwise.
        var word = new Option<string>("--script-word")
        {
            Description = "The 7-character word mixed into the script scrambling; must match the host's setting.",
            DefaultValueFactory = _ => AppConst.DefaultScriptMaskWord,
        };
        // Ends up in the "-"-separated ini line, so an address containing "-" is refused during
        // packing and the command returns 1.
        var updateHost = new Option<string?>("--update-server")
        {
            Description = "The update server written into the package's ini file (e.g. http://10.0.0.5:8080); default: the layout's \"ini.server\".",
        };
        var archive = new Option<string?>("--android-archive")
        {
            Description = "Also write the package as a zip archive with StreamingAssets under assets/, the form the android profile runs from.",
        };
        var nginx = new Option<string?>("--nginx-config")
        {
            Description = "Also write an nginx configuration (a server block for the http block) that serves the update-server tree under the same two URLs, for deployment on a real web server or CDN origin.",
        };
        var time = new Option<string>("--time-str")
        {
            Description = "The \"timeStr\" written into the update list. Fixed by default so that the same input gives byte-identical output.",
            DefaultValueFactory = _ => "20000101000000",
        };

        // The text is a raw literal without interpolation, so the braces and quotes of the JSON
        // sample need no escaping.
        var command = new Command("pack", """
            Packs a game folder into an application package and an update-server tree.

            The game folder holds:
              lua/           the scripts (packed, scrambled, into StreamingAssets/textureimage.resb)
              assets/...     images, templates (*.prefab.json), sounds, materials (*.mat.json),
                             skeleton data (*.asset.json), text; an image with NAME.sprite.json
                             beside it becomes a sprite cut as that file says
              bundles.json   the layout: which folders go into which bundle, e.g.
                             {"gameId":"14",
                              "ini":{"server":"http://127.0.0.1:8080","luaBundleMode":true},
                              "scripts":{"folder":"lua","loose":false},
                              "resources":{"root":"assets/Resources","folders":["assets/Resources/update"]},
                              "copy":[{"from":"scenes","to":"scenes"}],
                              "bundles":[{"name":"icons","folders":["assets/Resources/icons"]},
                                         {"name":"ui","folders":["assets/Resources/ui"],"dependencies":["icons"]},
                                         {"name":"skin","variant":"hd","root":"variants/hd","folders":["variants/hd/assets"]}]}
                             Asset names are file paths relative to the bundle's root (the game
                             folder unless "root" says otherwise), so assets/Resources/icons/a.png
                             is found by the short name icons/a.png.

            The package gets StreamingAssets/ (bundles, the manifest bundle, the script bundle,
            files.txt, ini), Resources/ (built-in resources) and the layout's copies.

            Example:
              Zendra.Pack pack samples/demo-game --out build/demo
                writes build/demo/ (the package) and build/demo-server/14/ (what the update
                server serves for game id 14).
            """)
        {
            // An option takes part in parsing only if it is in this list, so a new one must be
            // added here as well as read in the action.
            game, outFolder, server, layout, loose, word, updateHost, archive, time, nginx,
        };

        command.SetAction(parse =>
        {
            var outPath = parse.GetValue(outFolder)!;
            // The default server folder is the full output path plus "-server". The trailing
            // separator is trimmed first: "build/demo/" gives ".../build/demo-server", whereas
            // untrimmed it would give a folder "-server" inside the package. AssetsOnly has no
            // option here and keeps the default of PackOptions.
            var options = new PackOptions
            {
                GameFolder = parse.GetValue(game)!,
                OutFolder = outPath,
                ServerFolder = parse.GetValue(server) ?? Path.TrimEndingDirectorySeparator(Path.GetFullPath(outPath)) + "-server",
                LayoutFile = parse.GetValue(layout),
                LooseScripts = parse.GetValue(loose),
                ScriptWord = parse.GetValue(word)!,
                Server = parse.GetValue(updateHost),
                TimeStr = parse.GetValue(time)!,
                ArchiveFile = parse.GetValue(archive),
            };
            try
            {
                // The progress reporter is created only now, so building the command or showing
                // its help does not start one.
                new GamePacker(options, progress()).Pack();
                if (parse.GetValue(nginx) is { } nginxFile)
                {
                    // Gets the server folder itself, not the game's subfolder, because the
                    // configuration adds the game id from each request. ServerBlock throws a
                    // PackException for a path with characters such as "$" or ";", which ends in
                    // exit code 1 with the package already written.
                    File.WriteAllText(nginxFile, NginxConfigWriter.ServerBlock(options.ServerFolder));
                    output.WriteLine("nginx configuration for " + options.ServerFolder + " written to " + nginxFile);
                }

                return 0;
            }
            catch (PackException e)
            {
                // Pushes out buffered progress text first, so the error message appears after it
                // when both writers share a console.
                output.Flush();
                error.WriteLine("error: " + e.Message);
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Folders that cannot be listed or written: the message names the path.
                output.Flush();
                error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        return command;
    }
}
