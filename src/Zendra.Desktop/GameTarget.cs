namespace Zendra.Desktop;

/// <summary>What to run.</summary>
/// <param name="GameFolder">The game's folder; assets named in scenes are looked up inside it.</param>
/// <param name="SceneFile">The scene shown first: a package's first scene (loaded by the host), or the scene file given.</param>
/// <param name="IsPackage">Whether the target is a whole game, started by the host, rather than a single scene file.</param>
public sealed record GameTarget(string GameFolder, string? SceneFile, bool IsPackage);
