using System.Numerics;
using Zendra.Engine.Scene;
using RectangleF = System.Drawing.RectangleF;

namespace Zendra.Engine.Backends;

/// <summary>
/// One textured quad. <see cref="Transform"/> maps the unit square (0,0)-(1,1) to screen pixels
/// (origin top left, y down); <see cref="Uv"/> is (u0, v0, u1, v1) with v0 at the top edge.
/// Lower <see cref="SortOrder"/> draws first; equal orders keep submission order.
/// </summary>
public readonly record struct QuadDraw(TextureHandle Texture, Matrix3x2 Transform, Vector4 Uv, Color Color, int SortOrder)
{
    public static Vector4 FullUv => new(0f, 0f, 1f, 1f);

    /// <summary>An axis-aligned quad covering <paramref name="rect"/> in pixels.</summary>
    public static QuadDraw FromRect(TextureHandle texture, RectangleF rect, Color color, int sortOrder = 0) =>
        new(texture, Matrix3x2.CreateScale(rect.Width, rect.Height) * Matrix3x2.CreateTranslation(rect.X, rect.Y), FullUv, color, sortOrder);

    /// <summary>The quad's corners in pixels: top left, top right, bottom right, bottom left.</summary>
    public (Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft) Corners() => (
        Vector2.Transform(Vector2.Zero, Transform),
        Vector2.Transform(Vector2.UnitX, Transform),
        Vector2.Transform(Vector2.One, Transform),
        Vector2.Transform(Vector2.UnitY, Transform));
}
