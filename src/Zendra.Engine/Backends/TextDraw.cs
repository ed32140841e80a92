using Zendra.Engine.Scene;
using RectangleF = System.Drawing.RectangleF;

namespace Zendra.Engine.Backends;

/// <summary>One piece of text laid out in <see cref="Rect"/> (screen pixels, origin top left, y down).</summary>
public readonly record struct TextDraw(string Text, FontHandle Font, float Size, Color Color, RectangleF Rect, TextAlignment Alignment, int SortOrder);
