namespace Zendra.Pack;

/// <summary>What a pack run wrote.</summary>
public sealed record PackResult(IReadOnlyList<PackageFile> Files, IReadOnlyList<string> Bundles, int Scripts, string GameServerFolder);
