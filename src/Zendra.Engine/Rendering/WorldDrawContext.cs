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

    public Camera Camera { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>For orthographic cameras: world to renderer pixels in one matrix.</summary>
    public Matrix4x4? WorldToRenderer { get; private set; }

    /// <summary>A world point as renderer pixels (origin top left, y down).</summary>
    public Vector2 ToRendererPoint(Vector3 world)
    {
        if (WorldToRenderer is { } matrix)
        {
            var p = Vector3.Transform(world, matrix);
            return new Vector2(p.X, p.Y);
        }

        var screen = Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, ScreenHeight - screen.Y);
    }

    /// <summary>Starts drawing what <paramref name="camera"/> sees.</summary>
    internal void Begin(Camera camera)
    {
        Camera = camera;
        ScreenHeight = Renderer.ScreenHeight;
        WorldToRenderer = camera.Orthographic ? camera.WorldToRendererMatrix(ScreenHeight) : null;
    }

    /// <summary>Draws a parallelogram given by three corners in an object's own space.</summary>
    public void DrawLocalQuad(Matrix4x4 localToWorld, Vector3 topLeft, Vector3 topRight, Vector3 bottomLeft, TextureHandle texture, Vector4 uv, Color color)
    {
        if (WorldToRenderer is not { } view)
        {
            DrawQuad(Vector3.Transform(topLeft, localToWorld), Vector3.Transform(topRight, localToWorld), Vector3.Transform(bottomLeft, localToWorld), texture, uv, color);
            return;
        }

        var m = localToWorld * view;
        var tl = Vector3.Transform(topLeft, m);
        var tr = Vector3.Transform(topRight, m);
        var bl = Vector3.Transform(bottomLeft, m);
        var transform = new Matrix3x2(tr.X - tl.X, tr.Y - tl.Y, bl.X - tl.X, bl.Y - tl.Y, tl.X, tl.Y);
        Renderer.DrawQuad(new QuadDraw(texture, transform, uv, color, DrawOrder.World));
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
