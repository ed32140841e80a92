using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;

namespace Zendra.Engine.UI;

/// <summary>
/// What a graphic draws with: the renderer, texture and font lookups, and the current clip
/// rect. Rects come in UI space (screen pixels, y up) and go out in renderer pixels (y down).
/// </summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(IRenderer renderer, RenderContext render)
    {
        Renderer = renderer;
        Textures = render.Textures;
        Fonts = render.Fonts;
        ScreenHeight = renderer.ScreenHeight;
    }

    public IRenderer Renderer { get; }

    public TextureUploader Textures { get; }

    public FontResolver Fonts { get; }

    public int ScreenHeight { get; }

    /// <summary>The clip rect in screen pixels (y up), or null when nothing clips.</summary>
    public Rect? Clip { get; internal set; }

    /// <summary>Draws a texture (or flat colour) over a rect. <paramref name="uv"/> is (u0, vTop, u1, vBottom).</summary>
    public void DrawRect(RectTransform rect, TextureHandle texture, Vector4 uv, Color color)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var lowerLeft = ToScreen(corners[0]);
        var topLeft = ToScreen(corners[1]);
        var topRight = ToScreen(corners[2]);
        var across = topRight - topLeft;
        var down = lowerLeft - topLeft;
        var axisAligned = across.Y == 0f && down.X == 0f && across.X > 0f && down.Y > 0f;
        if (Clip is { } clip)
        {
            var bounds = rect.GetScreenRect();
            if (!bounds.Overlaps(clip))
            {
                return;
            }

            if (axisAligned)
            {
                DrawClipped(bounds, clip, texture, uv, color);
                return;
            }
        }

        var transform = new Matrix3x2(across.X, across.Y, down.X, down.Y, topLeft.X, topLeft.Y);
        Renderer.DrawQuad(new QuadDraw(texture, transform, uv, color, DrawOrder.Ui));
    }

    /// <summary>Draws text inside a screen rect (y up); culled when the clip rect misses it.</summary>
    public void DrawText(string text, FontHandle font, float size, Color color, Rect screenRect, TextAlignment alignment)
    {
        if (Clip is { } clip && !screenRect.Overlaps(clip))
        {
            return;
        }

        Renderer.DrawText(new TextDraw(text, font, size, color, ToRenderer(screenRect), alignment, DrawOrder.Ui));
    }

    /// <summary>A screen rect (y up) as a renderer rect (y down).</summary>
    public System.Drawing.RectangleF ToRenderer(Rect rect) => new(rect.X, ScreenHeight - rect.YMax, rect.Width, rect.Height);

    private Vector2 ToScreen(Vector3 world) => new(world.X, ScreenHeight - world.Y);

    private void DrawClipped(Rect bounds, Rect clip, TextureHandle texture, Vector4 uv, Color color)
    {
        var inside = bounds.Intersect(clip);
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
        Renderer.DrawQuad(QuadDraw.FromRect(texture, ToRenderer(inside), color, DrawOrder.Ui) with { Uv = clipped });
    }
}
