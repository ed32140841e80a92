namespace Zendra.Engine.Assets;

/// <summary>A rectangle in texture pixels: origin at the texture's top-left corner.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);
