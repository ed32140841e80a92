namespace Zendra.Engine.Assets;

/// <summary>What a resource lookup asks for.</summary>
public enum AssetKind
{
    /// <summary>Whatever the file is: an image gives a texture, a text file a text asset.</summary>
    Any,
    Texture,
    Sprite,
    Text,
    Template,
    Audio,
}
