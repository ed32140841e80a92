using Zendra.Engine.Assets;

namespace Zendra.Engine.Skeleton;

/// <summary>
/// How skeleton data reaches the files beside it: its atlas text and the atlas's page images,
/// each named by file name relative to the skeleton's folder.
/// </summary>
/// <param name="DefaultAtlas">The atlas file used when the skeleton's header names none ("hero.atlas.txt" beside "hero.asset.json").</param>
public sealed record SkeletonFiles(string DefaultAtlas, Func<string, string?> ReadText, Func<string, Texture2D?> LoadTexture);
