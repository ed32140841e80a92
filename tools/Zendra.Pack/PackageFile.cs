namespace Zendra.Pack;

/// <summary>A file of the package's StreamingAssets folder as files.txt and the update list describe it.</summary>
/// <param name="Path">Relative to StreamingAssets, "/" between folders.</param>
public sealed record PackageFile(string Path, string Md5, long Size);
