using System.Security.Cryptography;
using System.Text;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Platform;
using Zendra.Pack;

namespace Zendra.Desktop;

/// <summary>
/// A game run from its source folder, as it is: scripts are read loose from its "lua/" (so they
/// reload on save), and its assets are laid out as bundles in a per-game folder under the user's
/// data folder, which is also the run's data folder (gamelog.txt, settings, downloads). Nothing is
/// written into the source folder.
/// </summary>
public sealed class SourceFolderRun
{
    /// <summary>The file the packing tool writes into a package, and only there.</summary>
    public static readonly string PackageMarker = Path.Combine(GamePacker.StreamingAssetsFolder, GamePacker.FilesManifestName);

    private SourceFolderRun(string sourceFolder, string buildFolder)
    {
        SourceFolder = sourceFolder;
        BuildFolder = buildFolder;
    }

    public string SourceFolder { get; }

    /// <summary>Where the assets are laid out; the host runs on it as on a package.</summary>
    public string BuildFolder { get; }

    /// <summary>The data folder the host writes to (DataPath on the desktop profile).</summary>
    public string DataFolder => Path.Combine(BuildFolder, GamePacker.StreamingAssetsFolder);

    /// <summary>The scripts, read loose.</summary>
    public string ScriptFolder => Path.Combine(SourceFolder, "lua");

    /// <summary>
    /// Whether the folder is a package: only the packing tool's file list says so, so a folder
    /// made by hand (or by an older run) never turns a source folder into a package.
    /// </summary>
    public static bool IsPackage(string folder) => File.Exists(Path.Combine(folder, PackageMarker));

    /// <summary>
    /// The run of <paramref name="sourceFolder"/>: its per-game folder is
    /// USERDATA/games/NAME-HASH, the hash of the full path telling apart games of the same name.
    /// </summary>
    public static SourceFolderRun For(string sourceFolder, string? userDataRoot)
    {
        ArgumentNullException.ThrowIfNull(sourceFolder);
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(sourceFolder));
        var root = Path.GetFullPath(userDataRoot ?? ApplicationRoots.UserDataRoot());
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..8];
        return new SourceFolderRun(full, Path.Combine(root, "games", Path.GetFileName(full) + "-" + hash));
    }

    /// <summary>Lays the assets out (bundles, built-in resources, copies) as the game's bundles.json says; nothing without one.</summary>
    public void BuildAssets()
    {
        Directory.CreateDirectory(DataFolder);
        if (HasLayout)
        {
            Pack(BuildFolder);
        }
    }

    /// <summary>
    /// Lays the assets out again while the game runs (F5): into a folder beside, then moved over the
    /// old files, so the run's own files in the data folder (gamelog.txt) stay and open files keep
    /// their old content.
    /// </summary>
    public void RebuildAssets()
    {
        if (!HasLayout)
        {
            return;
        }

        var next = BuildFolder + ".next";
        if (Directory.Exists(next))
        {
            Directory.Delete(next, recursive: true);
        }

        try
        {
            Pack(next);
        }
        catch (PackException e)
        {
            // A broken asset while the game runs: the old assets stay, the reason is shown.
            throw new InvalidOperationException(e.Message, e);
        }

        foreach (var file in Directory.EnumerateFiles(next, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(BuildFolder, Path.GetRelativePath(next, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(file, target, overwrite: true);
        }

        Directory.Delete(next, recursive: true);
    }

    private bool HasLayout
    {
        get
        {
            if (File.Exists(Path.Combine(SourceFolder, BundleLayout.FileName)))
            {
                return true;
            }

            Log.Detail(LogType.Log, $"{SourceFolder} has no {BundleLayout.FileName}: no bundles, the scripts and scenes run as they are");
            return false;
        }
    }

    private void Pack(string output) =>
        new GamePacker(
            new PackOptions
            {
                GameFolder = SourceFolder,
                OutFolder = output,
                ServerFolder = output + "-server",
                ScriptWord = Host.Core.AppConst.DefaultScriptMaskWord,
                AssetsOnly = true,
            },
            new LogProgress()).Pack();

    /// <summary>The packer's steps as log details: the console shows them only with --verbose.</summary>
    private sealed class LogProgress : IPackProgress
    {
        public void Step(int step, int total, string what) => Log.Detail(LogType.Log, $"assets [{step}/{total}] {what}");

        public void Note(string text) => Log.Detail(LogType.Log, text);

        public void Done(string summary) => Log.Detail(LogType.Log, summary);
    }
}
