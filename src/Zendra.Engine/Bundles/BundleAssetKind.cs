namespace Zendra.Engine.Bundles;

/// <summary>What an entry of a resource bundle holds, as written in its index.</summary>
public enum BundleAssetKind
{
    /// <summary>Only in requests: whatever the entry is.</summary>
    Any,

    /// <summary>A PNG or JPEG image, loaded as a texture (and as a sprite over the whole image).</summary>
    Texture,

    /// <summary>A PNG or JPEG image with a sprite rectangle, pivot and scale; loadable as texture too.</summary>
    Sprite,

    /// <summary>An object template (JSON).</summary>
    Template,

    /// <summary>Bytes or text.</summary>
    Text,

    /// <summary>A sound file (WAV, OGG or MP3).</summary>
    Audio,

    /// <summary>A material description (JSON).</summary>
    Material,

    /// <summary>Skeleton data for skeletal animation (JSON, kept opaque).</summary>
    Skeleton,

    /// <summary>The dependency manifest of a bundle set.</summary>
    Manifest,
}
