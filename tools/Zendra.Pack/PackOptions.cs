namespace Zendra.Pack;

/// <summary>What one pack run is asked to do.</summary>
public sealed record PackOptions
{
    public required string GameFolder { get; init; }

    /// <summary>The package folder to write (its StreamingAssets/ and Resources/ are replaced).</summary>
    public required string OutFolder { get; init; }

    /// <summary>The update server's root; the game's tree goes to ROOT/GAMEID/.</summary>
    public required string ServerFolder { get; init; }

    /// <summary>The layout file; the game folder's "bundles.json" when null.</summary>
    public string? LayoutFile { get; init; }

    /// <summary>Overrides the layout's choice of shipping loose scripts.</summary>
    public bool? LooseScripts { get; init; }

    /// <summary>The word mixed into the script mask; it must match the host's setting.</summary>
    public required string ScriptWord { get; init; }

    /// <summary>The "timeStr" of the update list (fixed by default, so equal input gives equal output).</summary>
    public string TimeStr { get; init; } = "20000101000000";

    /// <summary>When set, the package is also written as an archive for the android profile.</summary>
    public string? ArchiveFile { get; init; }

    /// <summary>Overrides the layout's update server address in "ini".</summary>
    public string? Server { get; init; }

    /// <summary>
    /// Only the assets: bundles, the manifest bundle, built-in resources and copies, for a game run
    /// from its source folder (scripts stay loose there); no script bundle, file list, ini or server tree.
    /// </summary>
    public bool AssetsOnly { get; init; }
}
