/*
 * Wraps another renderer and forwards each call to it, counting on the way. Draw calls gather in a
 * running count that BeginFrame clears and EndFrame publishes, so a reader in mid-frame sees the
 * total of the frame before. The texture count is separate and carries on across frames.
 */
using System.Numerics;

namespace Zendra.Engine.Backends;

/// <summary>A renderer that counts what passes through it (draw calls per frame, live textures) for the profiler overlay.</summary>
public sealed class CountingRenderer(IRenderer inner) : IRenderer
{
    private int _drawCalls;

    public IRenderer Inner { get; } = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>Quads, texts and triangle lists submitted in the last finished frame.</summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Textures created and not destroyed.</summary>
    public int LiveTextures { get; private set; }

    public int ScreenWidth => Inner.ScreenWidth;

    public int ScreenHeight => Inner.ScreenHeight;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Counted only after the inner call returns, so a creation that throws leaves LiveTextures
        // as it was; DestroyTexture keeps the same order.
        var texture = Inner.CreateTexture(width, height, rgba);
        LiveTextures++;
        return texture;
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba) => Inner.UpdateTexture(texture, rgba);

    public void DestroyTexture(TextureHandle texture)
    {
        Inner.DestroyTexture(texture);
        LiveTextures--;
    }

    public FontHandle LoadFont(ReadOnlySpan<byte> trueTypeData) => Inner.LoadFont(trueTypeData);

    public Vector2 MeasureText(string text, FontHandle font, float size) => Inner.MeasureText(text, font, size);

    public void BeginFrame()
    {
        _drawCalls = 0;
        Inner.BeginFrame();
    }

    public void DrawQuad(in QuadDraw quad)
    {
        _drawCalls++;
        Inner.DrawQuad(quad);
    }

    public void DrawText(in TextDraw text)
    {
        _drawCalls++;
        Inner.DrawText(text);
    }

    public void DrawTriangles(in TriangleDraw triangles)
    {
        _drawCalls++;
        Inner.DrawTriangles(triangles);
    }

    public double LastPresentMilliseconds => Inner.LastPresentMilliseconds;

    public void EndFrame()
    {
        // Published before the inner call, so the total stands even if ending the frame throws.
        // Two quads and one text give 3.
        LastFrameDrawCalls = _drawCalls;
        Inner.EndFrame();
    }
}
