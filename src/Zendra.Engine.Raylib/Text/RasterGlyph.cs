namespace Zendra.Engine.Raylib.Text;

/// <summary>A glyph's coverage (one byte per pixel, top row first) and its metrics at one pixel size.</summary>
public sealed record RasterGlyph(int Codepoint, int Width, int Height, int OffsetX, int OffsetY, int Advance, byte[] Coverage);
