using Zendra.Engine.Backends;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// A string drawn inside the rect: font (by name or path, through the world's font resolver),
/// size in canvas units, colour, alignment and wrapping. Wrapped lines are cached until the
/// text, font, size or width change.
/// </summary>
[ComponentType("Text")]
public partial class Text : Graphic
{
    private string _content = string.Empty;
    private LayoutKey _cachedKey;
    private Color? _cachedColor;
    private string _cachedLines = string.Empty;

    public Text()
    {
        Color = Color.FromBytes(50, 50, 50);
    }

    [Persist("text")]
    public string Content
    {
        get => _content;
        set => _content = value ?? string.Empty;
    }

    [Persist("fontSize")]
    public float FontSize { get; set; } = 14f;

    /// <summary>A font asset name or a TrueType file path; empty for the default font.</summary>
    [Persist("font")]
    public string? FontName { get; set; }

    [Persist("alignment")]
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    [Persist("horizontalOverflow")]
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    [Persist("verticalOverflow")]
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    /// <summary>Whether b, i, size and color tags are markup (taken out) rather than text.</summary>
    [Persist("richText")]
    public bool SupportRichText { get; set; } = true;

    /// <summary>Where an input field that shows through this text has its caret; -1 for none.</summary>
    public int CaretIndex { get; internal set; } = -1;

    public Color CaretColor { get; set; } = Color.FromBytes(50, 50, 50);

    /// <summary>The size the text needs unwrapped, in canvas units.</summary>
    public System.Numerics.Vector2 GetPreferredSize()
    {
        var fonts = RenderContext.Of(World).Fonts;
        var plain = SupportRichText ? RichText.Strip(_content, out _) : _content;
        return World.Renderer.MeasureText(plain, fonts.Resolve(FontName), FontSize);
    }

    public override void Draw(UiDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if ((_content.Length == 0 && CaretIndex < 0) || !TryGetRect(out var rect))
        {
            return;
        }

        var screen = rect.GetScreenRect();
        var scale = MathF.Abs(rect.LossyScale.Y);
        var size = FontSize * (scale > 0f ? scale : 1f);
        var font = context.Fonts.Resolve(FontName);
        var lines = Layout(context.Renderer, font, size, screen, out var markupColor);
        if (lines.Length > 0)
        {
            if (HasEffects())
            {
                DrawTextEffects(context, lines, font, size, screen);
            }

            context.DrawText(lines, font, size, markupColor is { } tint ? tint with { A = tint.A * DrawColor.A } : DrawColor, screen, Alignment);
        }

        if (CaretIndex >= 0 && CaretBlinkOn())
        {
            DrawCaret(context, font, size, screen, lines);
        }
    }

    /// <summary>The lines as they will be drawn in a rect of the given screen size.</summary>
    internal string Layout(IRenderer renderer, FontHandle font, float size, Rect screen, out Color? markupColor)
    {
        var width = HorizontalOverflow == HorizontalWrapMode.Wrap ? screen.Width : -1f;
        var height = VerticalOverflow == VerticalWrapMode.Truncate ? screen.Height : -1f;
        var key = new LayoutKey(_content, font.Id, size, width, height, SupportRichText);
        if (key == _cachedKey)
        {
            markupColor = _cachedColor;
            return _cachedLines;
        }

        var plain = _content;
        markupColor = null;
        if (SupportRichText)
        {
            plain = RichText.Strip(_content, out markupColor);
        }

        var lines = HorizontalOverflow == HorizontalWrapMode.Wrap
            ? TextWrapper.Wrap(plain, screen.Width, s => renderer.MeasureText(s, font, size).X)
            : plain;
        if (VerticalOverflow == VerticalWrapMode.Truncate)
        {
            lines = Truncate(lines, renderer.MeasureText("A", font, size).Y, screen.Height);
        }

        _cachedKey = key;
        _cachedLines = lines;
        _cachedColor = markupColor;
        return lines;
    }

    /// <summary>The character boundary of a single-line text nearest to a screen point, for placing a caret.</summary>
    public int CaretIndexAt(System.Numerics.Vector2 screenPoint)
    {
        if (_content.Length == 0 || RectTransform is not { } rect)
        {
            return 0;
        }

        var screen = rect.GetScreenRect();
        var scale = MathF.Abs(rect.LossyScale.Y);
        var size = FontSize * (scale > 0f ? scale : 1f);
        var renderer = World.Renderer;
        var font = RenderContext.Of(World).Fonts.Resolve(FontName);
        var lineWidth = renderer.MeasureText(_content, font, size).X;
        var column = Alignment.Fractions().Column;
        var x = screenPoint.X - (screen.X + ((screen.Width - lineWidth) * column));
        var best = 0;
        var bestDistance = MathF.Abs(x);
        for (var i = 1; i <= _content.Length; i++)
        {
            var distance = MathF.Abs(x - renderer.MeasureText(_content[..i], font, size).X);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        return best;
    }

    // Kept apart so the draw itself allocates no closure when there are no effects.
    private void DrawTextEffects(UiDrawContext context, string lines, FontHandle font, float size, Rect screen) =>
        DrawEffects((offset, color) => context.DrawText(lines, font, size, color, screen with { X = screen.X + offset.X, Y = screen.Y + offset.Y }, Alignment));

    private bool CaretBlinkOn() => (World.Time.UnscaledTime * 2.0) % 2.0 < 1.0;

    /// <summary>A thin bar after the character before the caret, on its line.</summary>
    private void DrawCaret(UiDrawContext context, FontHandle font, float size, Rect screen, string lines)
    {
        var renderer = context.Renderer;
        var caret = Math.Clamp(CaretIndex, 0, _content.Length);
        var before = _content[..caret];
        var lineIndex = before.Count(c => c == '\n');
        var lineStart = before.LastIndexOf('\n') + 1;
        var allLines = lines.Split('\n');
        var line = lineIndex < allLines.Length ? allLines[lineIndex] : string.Empty;
        var lineHeight = renderer.MeasureText("A", font, size).Y;
        var lineWidth = renderer.MeasureText(line, font, size).X;
        var prefixWidth = renderer.MeasureText(before[lineStart..], font, size).X;
        var totalHeight = lineHeight * Math.Max(1, allLines.Length);
        var (column, row) = Alignment.Fractions();
        var x = screen.X + ((screen.Width - lineWidth) * column) + prefixWidth;
        var top = screen.YMax - ((screen.Height - totalHeight) * row) - (lineIndex * lineHeight);
        var bar = new Rect(x, top - lineHeight, MathF.Max(1f, size / 12f), lineHeight);
        context.DrawScreenRect(bar, TextureHandle.None, QuadDraw.FullUv, CaretColor);
    }

    private readonly record struct LayoutKey(string? Content, int Font, float Size, float Width, float Height, bool Rich);

    private static string Truncate(string lines, float lineHeight, float height)
    {
        if (lineHeight <= 0f)
        {
            return lines;
        }

        var fit = (int)MathF.Floor((height + 0.01f) / lineHeight);
        if (fit <= 0)
        {
            return string.Empty;
        }

        var end = -1;
        for (var i = 0; i < fit; i++)
        {
            end = lines.IndexOf('\n', end + 1);
            if (end < 0)
            {
                return lines;
            }
        }

        return lines[..end];
    }

    // Texts made from files start dark grey, as made in an editor; texts made in code stay white.
    [Persist("color", Order = -1)]
    private void ReadFileColor(PropertyReader reader) => Color = reader.GetColor("color", Color.FromBytes(50, 50, 50));
}
