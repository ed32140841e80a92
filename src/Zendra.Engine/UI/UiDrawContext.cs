using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;

namespace Zendra.Engine.UI;

/// <summary>
/// What a graphic draws with: the renderer, texture and font lookups, the current clip rect
/// and group opacity. Rects come in UI space (screen pixels, y up) and go out in renderer
/// pixels (y down); every colour drawn through here is faded by <see cref="Alpha"/>.
/// </summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(IRenderer renderer, RenderContext render)
    {
        Renderer = renderer;
        Textures = render.Textures;
        Fonts = render.Fonts;
        _scratch = render.UiScratch;
        ScreenHeight = renderer.ScreenHeight;
    }

    public IRenderer Renderer { get; }

    public TextureUploader Textures { get; }

    public FontResolver Fonts { get; }

    public int ScreenHeight { get; }

    private readonly TriangleScratch _scratch;

    /// <summary>The clip rect in screen pixels (y up), or null when nothing clips.</summary>
    public Rect? Clip { get; internal set; }

    /// <summary>Opacity of the canvas groups above the graphic being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>
    /// Draws a texture (or flat colour) over a rect, moved by <paramref name="offset"/> screen
    /// pixels. <paramref name="uv"/> is (u0, vTop, u1, vBottom).
    /// </summary>
    public void DrawRect(RectTransform rect, TextureHandle texture, Vector4 uv, Color color, Vector2 offset = default)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var shift = new Vector2(offset.X, -offset.Y);
        var lowerLeft = ToScreen(corners[0]) + shift;
        var topLeft = ToScreen(corners[1]) + shift;
        var topRight = ToScreen(corners[2]) + shift;
        var across = topRight - topLeft;
        var down = lowerLeft - topLeft;
        if (across.Y == 0f && down.X == 0f && across.X > 0f && down.Y > 0f)
        {
            var bounds = rect.GetScreenRect();
            DrawScreenRect(bounds with { X = bounds.X + offset.X, Y = bounds.Y + offset.Y }, texture, uv, color);
            return;
        }

        if (Clip is { } clip)
        {
            var bounds = rect.GetScreenRect();
            if (!(bounds with { X = bounds.X + offset.X, Y = bounds.Y + offset.Y }).Overlaps(clip))
            {
                return;
            }
        }

        var transform = new Matrix3x2(across.X, across.Y, down.X, down.Y, topLeft.X, topLeft.Y);
        Renderer.DrawQuad(new QuadDraw(texture, transform, uv, Fade(color), DrawOrder.Ui));
    }

    /// <summary>Draws an axis-aligned screen rect (y up), cut to the clip rect with its texture coordinates.</summary>
    public void DrawScreenRect(Rect bounds, TextureHandle texture, Vector4 uv, Color color)
    {
        if (bounds.Width <= 0f || bounds.Height <= 0f)
        {
            return;
        }

        var inside = Clip is { } clip ? bounds.Intersect(clip) : bounds;
        if (inside.Width <= 0f || inside.Height <= 0f)
        {
            return;
        }

        var uSpan = uv.Z - uv.X;
        var vSpan = uv.W - uv.Y;
        var clipped = new Vector4(
            uv.X + (uSpan * ((inside.XMin - bounds.XMin) / bounds.Width)),
            uv.Y + (vSpan * ((bounds.YMax - inside.YMax) / bounds.Height)),
            uv.X + (uSpan * ((inside.XMax - bounds.XMin) / bounds.Width)),
            uv.Y + (vSpan * ((bounds.YMax - inside.YMin) / bounds.Height)));
        Renderer.DrawQuad(QuadDraw.FromRect(texture, ToRenderer(inside), Fade(color), DrawOrder.Ui) with { Uv = clipped });
    }

    /// <summary>
    /// Draws triangles given in UI space (screen pixels, y up) with renderer texture coordinates
    /// (v down) and colours per vertex (or none), faded by the group opacity. A clip rect culls
    /// the list when its bounds miss it (triangles are not cut).
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<System.Numerics.Vector2> screenPoints, ReadOnlySpan<System.Numerics.Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices, TextureHandle texture, Color tint)
    {
        if (indices.Length == 0)
        {
            return;
        }

        var positions = _scratch.Positions(screenPoints.Length);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < screenPoints.Length; i++)
        {
            var p = screenPoints[i];
            positions[i] = new Vector2(p.X, ScreenHeight - p.Y);
            (minX, minY, maxX, maxY) = (MathF.Min(minX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxX, p.X), MathF.Max(maxY, p.Y));
        }

        if (Clip is { } clip && !new Rect(minX, minY, maxX - minX, maxY - minY).Overlaps(clip))
        {
            return;
        }

        Renderer.DrawTriangles(new TriangleDraw(texture, positions, uvs, colors, indices, Fade(tint), DrawOrder.Ui));
    }

    /// <summary>Draws text inside a screen rect (y up); culled when the clip rect misses it.</summary>
    public void DrawText(string text, FontHandle font, float size, Color color, Rect screenRect, TextAlignment alignment)
    {
        if (Clip is { } clip && !screenRect.Overlaps(clip))
        {
            return;
        }

        Renderer.DrawText(new TextDraw(text, font, size, Fade(color), ToRenderer(screenRect), alignment, DrawOrder.Ui));
    }

    /// <summary>A screen rect (y up) as a renderer rect (y down).</summary>
    public System.Drawing.RectangleF ToRenderer(Rect rect) => new(rect.X, ScreenHeight - rect.YMax, rect.Width, rect.Height);

    private Color Fade(Color color) => Alpha >= 1f ? color : color with { A = color.A * Alpha };

    private Vector2 ToScreen(Vector3 world) => new(world.X, ScreenHeight - world.Y);
}
