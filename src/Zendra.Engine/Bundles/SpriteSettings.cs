using System.Numerics;
using Zendra.Engine.Assets;

namespace Zendra.Engine.Bundles;

/// <summary>How a sprite is cut from its image: a rectangle (null for the whole image), pivot, scale and border.</summary>
public sealed record SpriteSettings(PixelRect? Rect, Vector2 Pivot, float PixelsPerUnit, Vector4 Border)
{
    /// <summary>The whole image, centred pivot, 100 pixels per unit, no border.</summary>
    public static SpriteSettings Default { get; } = new(null, new Vector2(0.5f, 0.5f), 100f, Vector4.Zero);
}
