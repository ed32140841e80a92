using System.Drawing;
using System.Numerics;
using Zendra.Engine.Backends;

namespace Zendra.Engine.Raylib.Text;

/// <summary>
/// Places text line by line ('\n' breaks) inside a rectangle by its alignment. Works on spans
/// of the string, so laying out allocates nothing.
/// </summary>
public static class TextLayout
{
    /// <summary>Width of the widest line and the height of all lines.</summary>
    public static Vector2 Measure(GlyphAtlas atlas, string text, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(text);
        var widest = 0f;
        var lines = 0;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            widest = MathF.Max(widest, LineWidth(atlas, line, pixelSize));
            lines++;
        }

        return new Vector2(widest, Math.Max(lines, 1) * GlyphAtlas.LineHeight(pixelSize));
    }

    public static float LineWidth(GlyphAtlas atlas, ReadOnlySpan<char> line, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            width += atlas.Get(rune.Value, pixelSize).Advance;
        }

        return width;
    }

    /// <summary>The top-left corner of the first line, given the block's size.</summary>
    public static float Top(RectangleF rect, TextAlignment alignment, float blockHeight) => alignment switch
    {
        TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => rect.Top,
        TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => rect.Top + ((rect.Height - blockHeight) / 2f),
        _ => rect.Bottom - blockHeight,
    };

    /// <summary>Where a line of <paramref name="lineWidth"/> starts.</summary>
    public static float Left(RectangleF rect, TextAlignment alignment, float lineWidth) => alignment switch
    {
        TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => rect.Left,
        TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => rect.Left + ((rect.Width - lineWidth) / 2f),
        _ => rect.Right - lineWidth,
    };
}
