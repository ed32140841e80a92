namespace Zendra.Engine.Bundles;

/// <summary>
/// One asset of a bundle as its index describes it.
/// </summary>
/// <param name="Name">The asset name, lower case, "/" between folders (e.g. "assets/resources/icons/a.png").</param>
/// <param name="Entry">The archive entry holding its bytes; several sprites may share one image entry.</param>
/// <param name="Kind">What the entry holds.</param>
/// <param name="Size">The entry's length in bytes, checked when it is read.</param>
/// <param name="Sprite">For sprites: how the sprite is cut from the image.</param>
public sealed record BundleAssetEntry(string Name, string Entry, BundleAssetKind Kind, long Size, SpriteSettings? Sprite = null);
