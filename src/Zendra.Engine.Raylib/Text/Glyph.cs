namespace Zendra.Engine.Raylib.Text;

/// <summary>
/// One glyph ready to draw: its source rectangle in an atlas page and its placement on a
/// line. Offsets and advance are in screen pixels from the line's top-left corner; the
/// source is drawn <see cref="Scale"/> times its size (1 for glyphs made at the asked size).
/// </summary>
public readonly record struct Glyph(int Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance, float Scale)
{
    /// <summary>Whether there is anything to draw (spaces only move the pen).</summary>
    public bool HasPixels => Width > 0 && Height > 0;
}
