namespace Zendra.Pack;

/// <summary>A folder of the game copied as it is into the package (for example the scene files).</summary>
/// <param name="From">Folder inside the game folder.</param>
/// <param name="To">Folder inside the package.</param>
public sealed record CopySpec(string From, string To);
