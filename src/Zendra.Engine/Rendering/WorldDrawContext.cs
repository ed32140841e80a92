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
        Lighting = render.Lighting;
        Camera = camera;
        ScreenHeight = renderer.ScreenHeight;
    }

    public IRenderer Renderer { get; }

    public TextureUploader Textures { get; }

    public FontResolver Fonts { get; }

    public SceneLighting Lighting { get; }

    public Camera Camera { get; private set; }

    public int ScreenHeight { get; private set; }

    private TriangleScratch Scratch { get; } = new();

    /// <summary>For orthographic cameras: world to renderer pixels in one matrix.</summary>
    public Matrix4x4? WorldToRenderer { get; private set; }

    /// <summary>The colour an object at <paramref name="point"/> drawn with <paramref name="material"/> shows through this camera (lights, fog).</summary>
    public Color Shade(Material? material, Vector3 point, Color color) => Lighting.Shade(material, point, Camera.Transform.Position, color);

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

    /// <summary>
    /// Draws triangles given in an object's own space: positions through <paramref name="localToWorld"/>
    /// and the camera, mesh texture coordinates (v up from the texture's bottom) turned to the
    /// renderer's (v down), colours per vertex or none for white.
    /// </summary>
    public void DrawLocalTriangles(Matrix4x4 localToWorld, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector2> meshUvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices, TextureHandle texture, Color tint)
    {
        if (indices.Length == 0 || vertices.Length == 0)
        {
            return;
        }

        var positions = Scratch.Positions(vertices.Length);
        var uvs = Scratch.Uvs(vertices.Length);
        var view = WorldToRenderer is { } toRenderer ? localToWorld * toRenderer : (Matrix4x4?)null;
        for (var i = 0; i < vertices.Length; i++)
        {
            if (view is { } m)
            {
                var p = Vector3.Transform(vertices[i], m);
                positions[i] = new Vector2(p.X, p.Y);
            }
            else
            {
                positions[i] = ToRendererPoint(Vector3.Transform(vertices[i], localToWorld));
            }

            var uv = i < meshUvs.Length ? meshUvs[i] : Vector2.Zero;
            uvs[i] = new Vector2(uv.X, 1f - uv.Y);
        }

        var perVertex = colors.Length == vertices.Length ? colors : default;
        Renderer.DrawTriangles(new TriangleDraw(texture, positions, uvs, perVertex, indices, tint, DrawOrder.World));
    }

    /// <summary>
    /// Draws triangles given as 2D points in an object's own space (y up), with renderer texture
    /// coordinates (v down) and colours per vertex: a skeleton's mesh.
    /// </summary>
    public void DrawLocalTriangles(Matrix4x4 localToWorld, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices, TextureHandle texture, Color tint)
    {
        if (indices.Length == 0)
        {
            return;
        }

        var positions = Scratch.Positions(points.Length);
        var view = WorldToRenderer is { } toRenderer ? localToWorld * toRenderer : (Matrix4x4?)null;
        for (var i = 0; i < points.Length; i++)
        {
            var local = new Vector3(points[i], 0f);
            if (view is { } m)
            {
                var p = Vector3.Transform(local, m);
                positions[i] = new Vector2(p.X, p.Y);
            }
            else
            {
                positions[i] = ToRendererPoint(Vector3.Transform(local, localToWorld));
            }
        }

        Renderer.DrawTriangles(new TriangleDraw(texture, positions, uvs, colors, indices, tint, DrawOrder.World));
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
