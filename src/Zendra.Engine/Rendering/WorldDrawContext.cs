using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Rendering;

/// <summary>What a renderer draws with: the renderer, the camera it is seen through, textures, fonts.</summary>
public sealed class WorldDrawContext
{
    internal WorldDrawContext(IRenderer renderer, RenderContext render, Camera camera)
    {
        Renderer = renderer;
        Textures = render.Textures;
        Fonts = render.Fonts;
        Camera = camera;
        ScreenHeight = renderer.ScreenHeight;
    }

    public IRenderer Renderer { get; }

    public TextureUploader Textures { get; }

    public FontResolver Fonts { get; }

    public Camera Camera { get; internal set; }

    public int ScreenHeight { get; }

    /// <summary>A world point as renderer pixels (origin top left, y down).</summary>
    public Vector2 ToRendererPoint(Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, ScreenHeight - screen.Y);
    }

    /// <summary>
    /// Draws a world-space parallelogram given by three corners. <paramref name="uv"/> is
    /// (u0, vTop, u1, vBottom) over the top-left to bottom-right corners.
    /// </summary>
    public void DrawQuad(Vector3 topLeft, Vector3 topRight, Vector3 bottomLeft, TextureHandle texture, Vector4 uv, Color color)
    {
        var tl = ToRendererPoint(topLeft);
        var tr = ToRendererPoint(topRight);
        var bl = ToRendererPoint(bottomLeft);
        var across = tr - tl;
        var down = bl - tl;
        var transform = new Matrix3x2(across.X, across.Y, down.X, down.Y, tl.X, tl.Y);
        Renderer.DrawQuad(new QuadDraw(texture, transform, uv, color, DrawOrder.World));
    }
}
