using Zendra.Engine.Backends;
using Zendra.Engine.Scene;
using RectangleF = System.Drawing.RectangleF;

namespace Zendra.Engine.Loop;

/// <summary>
/// Immediate-mode GUI for the GUI pass: labels laid out top to bottom from the top-left corner,
/// drawn above everything else.
/// </summary>
public sealed class Gui
{
    /// <summary>Sort order of GUI text: above scene and UI drawing.</summary>
    public const int SortOrder = 1_000_000;

    private readonly IRenderer _renderer;
    private float _cursorY;

    internal Gui(IRenderer renderer)
    {
        _renderer = renderer;
    }

    public Color Color { get; set; } = Color.White;

    public float FontSize { get; set; } = 16f;

    public FontHandle Font { get; set; }

    /// <summary>Left margin and spacing of the automatic layout, in pixels.</summary>
    public float Padding { get; set; } = 4f;

    /// <summary>A label in the automatic layout, in the current colour.</summary>
    public void Label(string text) => Label(text, Color);

    public void Label(string text, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        var size = _renderer.MeasureText(text, Font, FontSize);
        var rect = new RectangleF(Padding, _cursorY + Padding, size.X, size.Y);
        _renderer.DrawText(new TextDraw(text, Font, FontSize, color, rect, TextAlignment.UpperLeft, SortOrder));
        _cursorY += size.Y + Padding;
    }

    /// <summary>A label at a fixed rectangle (screen pixels, top left origin); the layout does not move.</summary>
    public void Label(RectangleF rect, string text, TextAlignment alignment = TextAlignment.UpperLeft)
    {
        ArgumentNullException.ThrowIfNull(text);
        _renderer.DrawText(new TextDraw(text, Font, FontSize, Color, rect, alignment, SortOrder));
    }

    /// <summary>A filled rectangle (screen pixels, top left origin) under the labels drawn after it, e.g. a backdrop that keeps them readable.</summary>
    public void Box(RectangleF rect, Color color) =>
        _renderer.DrawQuad(QuadDraw.FromRect(TextureHandle.None, rect, color, SortOrder));

    internal void BeginPass()
    {
        _cursorY = 0f;
        Color = Color.White;
    }
}
