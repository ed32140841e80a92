namespace Zendra.Desktop;

/// <summary>What to run: a game folder, and the scene file to show first.</summary>
/// <param name="GameFolder">The package folder; assets in scenes are looked up inside it.</param>
/// <param name="SceneFile">The scene to load; null when the host starts the game itself.</param>
/// <param name="IsPackage">Whether the target was a whole package (not a single scene file).</param>
public sealed record GameTarget(string GameFolder, string? SceneFile, bool IsPackage);
