using Zendra.Engine.Assets;

namespace Zendra.Engine.Skeleton;

/// <summary>One image of a texture atlas.</summary>
public sealed class AtlasPage(string name, int width, int height, Texture2D? texture)
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>The page's pixels, or null when the image could not be found.</summary>
    public Texture2D? Texture { get; } = texture;

    public override string ToString() => Name;
}
