/*
 * Packs a game folder by running one fixed sequence in Pack: read and check the input, empty the
 * target folders, write the bundles and their manifest, then the script bundle, plain copies,
 * files.txt, ini and the update-server tree. BuildBundle fills one bundle and records its files in
 * a dictionary that Pack shares across bundles, so no file is packed twice. The order matters at
 * the end: the package is listed and hashed only once its bundles and scripts are on disk, and
 * that list feeds both files.txt and the server tree. An assets-only run stops before the scripts.
 */
using System.Text;
using Zendra.Engine.Bundles;

namespace Zendra.Pack;

/// <summary>
/// Turns a game folder into an application package and an update-server tree:
/// <code>
/// OUT/StreamingAssets/   every bundle, the manifest bundle "StreamingAssets", "textureimage.resb",
///                        loose "lua/" when asked, "files.txt" (PATH|MD5 per file) and "ini"
/// OUT/Resources/         the built-in resources
/// OUT/TO/                the layout's plain copies (scenes...)
/// SERVER/GAMEID/files/   the same StreamingAssets files, and SERVER/GAMEID/md5list.json
/// ARCHIVE                 optionally, StreamingAssets as "assets/..." and Resources as "Resources/..." (android profile)
/// </code>
/// The output depends only on the input: files are visited in sorted order and archives carry
/// fixed time stamps.
/// </summary>
public sealed class GamePacker
{
    public const string StreamingAssetsFolder = "StreamingAssets";
    public const string ResourcesFolder = "Resources";
    /// <summary>
    /// Must stay the name that ListPackageFiles leaves out, since a file cannot list its own hash.
    /// </summary>
    public const string FilesManifestName = "files.txt";
    public const string IniName = "ini";

    private readonly PackOptions _options;
    private readonly IPackProgress _progress;

    public GamePacker(PackOptions options, IPackProgress progress)
    {
        _options = options;
        _progress = progress;
    }

    public PackResult Pack()
    {
        var game = Path.GetFullPath(_options.GameFolder);
        if (!Directory.Exists(game))
        {
            throw new PackException($"{game}: the game folder does not exist");
        }

        // A layout path given in the options is resolved against the current folder, not against
        // the game folder; only the default is looked up inside the game.
        var layoutFile = _options.LayoutFile is null ? Path.Combine(game, BundleLayout.FileName) : Path.GetFullPath(_options.LayoutFile);
        if (!File.Exists(layoutFile))
        {
            throw new PackException($"{layoutFile}: no bundle layout file; write one that says which folders go into which bundle (see --help)");
        }

        var layout = BundleLayout.Load(layoutFile);
        var output = Path.GetFullPath(_options.OutFolder);
        // Reset deletes whole folders under the output, so a game lying there could lose its
        // sources. With the game at /g/demo, the outputs /g/demo and /g are refused, while
        // /g/demo/out passes.
        if (SamePath(output, game) || IsInside(game, output))
        {
            throw new PackException($"{output}: the output folder must not be the game folder or contain it");
        }

        // Scripts are checked before anything is written, so a syntax error leaves the old package whole.
        var scriptFolder = Path.Combine(game, layout.ScriptFolder);
        var scripts = ScriptBundleBuilder.FindScripts(scriptFolder);
        if (!_options.AssetsOnly)
        {
            ScriptBundleBuilder.CheckSyntax(scripts);
        }

        var streaming = Path.Combine(output, StreamingAssetsFolder);
        // Each game id has its own subfolder, so resetting it leaves other games in the same
        // server folder alone.
        var serverGame = Path.Combine(Path.GetFullPath(_options.ServerFolder), layout.GameId);
        // The five steps beyond the bundles are the manifest, the scripts, the copies, files.txt
        // with ini, and the server tree. Change the number when a step is added or removed.
        var total = layout.Bundles.Count + 5;
        var step = 0;

        // From here on the previous package is gone, so a check that should spare it belongs above
        // this line. Emptying the folders also keeps files of an earlier run out of the listing
        // made later.
        Reset(streaming);
        Reset(Path.Combine(output, ResourcesFolder));
        foreach (var copy in layout.Copies)
        {
            Reset(Path.Combine(output, copy.To));
        }

        // An assets-only run writes no server tree, so the one from an earlier full run stays as
        // it is.
        if (!_options.AssetsOnly)
        {
            Reset(serverGame);
        }

        // Maps the full path of each packed file to the bundle that took it; it lives across the
        // loop so that BuildBundle can spot a file claimed twice.
        var packedFiles = new Dictionary<string, string>(StringComparer.Ordinal);
        var manifest = new BundleManifest();
        foreach (var bundle in layout.Bundles)
        {
            _progress.Step(++step, total, "bundle " + bundle.FileName);
            var writer = BuildBundle(game, layoutFile, bundle, packedFiles);
            writer.WriteFile(Path.Combine(streaming, bundle.FileName));
            manifest.Add(bundle.FileName, bundle.Dependencies, bundle.Variant);
        }

        _progress.Step(++step, total, "manifest bundle " + BundleManifest.BundleFileName);
        BundleWriter.ForManifest(manifest).WriteFile(Path.Combine(streaming, BundleManifest.BundleFileName));

        // Ends early with an empty file list and a script count of 0. StreamingAssets was emptied
        // above, so after such a run it holds the bundles and the manifest bundle but no script
        // bundle, files.txt or ini.
        if (_options.AssetsOnly)
        {
            _progress.Step(++step, total, "built-in resources and copies");
            CopyResources(game, output, layout);
            _progress.Done($"{layout.Bundles.Count} bundles and the built-in resources of {game} in {output}");
            return new PackResult([], [.. layout.Bundles.Select(b => b.FileName)], 0, string.Empty);
        }

        _progress.Step(++step, total, "scripts " + ScriptBundleBuilder.FileName);
        if (scripts.Count == 0)
        {
            _progress.Note($"note: no .lua files under {scriptFolder}; the script bundle is empty");
        }

        ScriptBundleBuilder.Build(scripts, _options.ScriptWord).WriteFile(Path.Combine(streaming, ScriptBundleBuilder.FileName));
        // The option has three states: null follows the layout, while an explicit false turns
        // loose scripts off even when the layout asks for them.
        if (_options.LooseScripts ?? layout.LooseScripts)
        {
            foreach (var (relative, file) in scripts)
            {
                GameFiles.Copy(file, Path.Combine(streaming, "lua", relative));
            }
        }

        _progress.Step(++step, total, "built-in resources and copies");
        CopyResources(game, output, layout);

        _progress.Step(++step, total, FilesManifestName + " and " + IniName);
        // Has to follow the bundles, the script bundle and the loose scripts, because whatever is
        // not on disk yet would be missing from files.txt and from the server tree.
        var files = ListPackageFiles(streaming);
        var manifestText = new StringBuilder();
        foreach (var file in files)
        {
            // A line reads like "lua/Main.lua|" followed by 32 hexadecimal digits. The explicit
            // line feed keeps the text the same on each platform.
            manifestText.Append(file.Path).Append('|').Append(file.Md5).Append('\n');
        }

        File.WriteAllText(Path.Combine(streaming, FilesManifestName), manifestText.ToString(), new UTF8Encoding(false));
        // The server from the options wins over the layout's. ToLine trims its trailing "/" and
        // throws a PackException if the server or the game id is empty or contains "-".
        var ini = layout.Ini with { Server = _options.Server ?? layout.Ini.Server };

        // One line without a line break: the host splits the whole text at "-", so a trailing
        // newline would end up inside the last flag.
        File.WriteAllText(Path.Combine(streaming, IniName), ini.ToLine(), new UTF8Encoding(false));

        _progress.Step(++step, total, "update server tree " + serverGame);
        // Copies exactly the listed files, so files.txt and ini do not reach the server tree.
        foreach (var file in files)
        {
            GameFiles.Copy(Path.Combine(streaming, file.Path), Path.Combine(serverGame, "files", file.Path));
        }

        File.WriteAllBytes(Path.Combine(serverGame, UpdateListWriter.FileName), UpdateListWriter.Write(files, _options.TimeStr));
        // Comes last because the writer is handed the finished StreamingAssets and Resources
        // folders.
        if (_options.ArchiveFile is { } archive)
        {
            AndroidArchiveWriter.Write(streaming, Path.Combine(output, ResourcesFolder), archive);
            _progress.Note("android archive " + Path.GetFullPath(archive));
        }

        _progress.Done($"packed {layout.Bundles.Count} bundles, {scripts.Count} scripts and {files.Count} files into {output}; update server tree in {serverGame}");
        return new PackResult(files, [.. layout.Bundles.Select(b => b.FileName)], scripts.Count, serverGame);
    }

    /// <summary>
    /// Collects one bundle in memory; Pack writes it only after this returns, so a bundle that
    /// fails a check here is not written.
    /// </summary>
    private static BundleWriter BuildBundle(string game, string layoutFile, BundleSpec bundle, Dictionary<string, string> packedFiles)
    {
        var root = Path.GetFullPath(Path.Combine(game, bundle.Root));
        var writer = new BundleWriter();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var assets = new List<PackedAsset>();
        foreach (var folder in bundle.Folders)
        {
            var full = Path.GetFullPath(Path.Combine(game, folder));
            if (!Directory.Exists(full))
            {
                throw new PackException($"{layoutFile}: folder \"{folder}\" of bundle \"{bundle.FileName}\" does not exist");
            }

            // Asset names are paths relative to the root, so a folder outside it would yield names
            // starting with "../".
            if (!SamePath(full, root) && !IsInside(full, root))
            {
                throw new PackException($"{layoutFile}: folder \"{folder}\" of bundle \"{bundle.FileName}\" is not under its root \"{bundle.Root}\"");
            }

            foreach (var (_, file) in GameFiles.List(full))
            {
                if (AssetClassifier.IsSkipped(file))
                {
                    continue;
                }

                // Also fires when two folders of the same bundle overlap, for example "assets" and
                // "assets/ui". Skipped files were passed over above, so they may lie in folders of
                // several bundles.
                if (packedFiles.TryGetValue(file, out var other))
                {
                    throw new PackException($"{file}: would go into both {other} and {bundle.FileName}; give each folder to one bundle");
                }

                packedFiles[file] = bundle.FileName;
                // Taken from the bundle's root rather than the listed folder: with root
                // "variants/hd", the file variants/hd/assets/a.png becomes "assets/a.png".
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                var asset = AssetClassifier.Classify(file, relative);
                if (!names.TryAdd(asset.AssetName, file))
                {
                    throw new PackException($"{file}: its asset name \"{asset.AssetName}\" is already taken by {names[asset.AssetName]} (names ignore letter case)");
                }

                writer.Add(asset.AssetName, asset.Kind, asset.Bytes, asset.Sprite);
                assets.Add(asset);
            }
        }

        // Waits until the files of all the bundle's folders are collected, so the check sees them
        // together.
        SkeletonAssetCheck.Check(assets, bundle.FileName);
        return writer;
    }

    /// <summary>
    /// Fills the folders that Pack has emptied, in both full and assets-only runs. A missing
    /// built-in resource folder stops the packing, whereas a missing copy folder gives only a note.
    /// </summary>
    private void CopyResources(string game, string output, BundleLayout layout)
    {
        var resourcesRoot = Path.GetFullPath(Path.Combine(game, layout.ResourcesRoot));
        foreach (var folder in layout.ResourceFolders)
        {
            var full = Path.GetFullPath(Path.Combine(game, folder));
            if (!Directory.Exists(full))
            {
                throw new PackException($"{folder}: built-in resource folder does not exist in {game}");
            }

            if (!SamePath(full, resourcesRoot) && !IsInside(full, resourcesRoot))
            {
                throw new PackException($"{folder}: built-in resource folder is not under \"{layout.ResourcesRoot}\"");
            }

            foreach (var (_, file) in GameFiles.List(full))
            {
                // Drops the resources root from the path: with root "assets/Resources", the file
                // assets/Resources/update/a.png lands in Resources/update/a.png.
                var relative = Path.GetRelativePath(resourcesRoot, file);
                GameFiles.Copy(file, Path.Combine(output, ResourcesFolder, relative));
            }
        }

        foreach (var copy in layout.Copies)
        {
            var from = Path.GetFullPath(Path.Combine(game, copy.From));
            if (!Directory.Exists(from))
            {
                _progress.Note($"note: {copy.From} does not exist in {game}; nothing copied to {copy.To}");
                continue;
            }

            foreach (var (relative, file) in GameFiles.List(from))
            {
                GameFiles.Copy(file, Path.Combine(output, copy.To, relative));
            }
        }
    }

    /// <summary>
    /// Hashes what GameFiles.List returns, in its ordinal path order. The whole relative path is
    /// compared, so only files.txt and ini at the top level are left out; one inside "lua/" would
    /// still be listed.
    /// </summary>
    private static List<PackageFile> ListPackageFiles(string streaming) =>
        GameFiles.List(streaming)
            .Where(f => f.Relative is not FilesManifestName and not IniName)
            .Select(f => new PackageFile(f.Relative, FileHash.Md5(f.File), new FileInfo(f.File).Length))
            .ToList();

    /// <summary>
    /// Leaves an existing, empty folder whether or not there was one before. Failures to delete
    /// surface as the system's own exceptions, which PackCommand turns into an error message.
    /// </summary>
    private static void Reset(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Compares text only, so both arguments must already be full paths; letter case counts.
    /// </summary>
    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);

    /// <summary>
    /// The added separator keeps siblings apart: /g/assets2 is not inside /g/assets. A folder does
    /// not count as inside itself, which is why callers test SamePath as well.
    /// </summary>
    private static bool IsInside(string path, string folder) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
