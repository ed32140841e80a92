using Zendra.Engine.Bundles;

namespace Zendra.Pack;

/// <summary>A game file as it goes into a bundle.</summary>
public sealed record PackedAsset(string SourceFile, string AssetName, BundleAssetKind Kind, byte[] Bytes, SpriteSettings? Sprite);
