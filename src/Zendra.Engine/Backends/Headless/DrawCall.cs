namespace Zendra.Engine.Backends.Headless;

/// <summary>One recorded draw: a quad, a text or a triangle list, in submission order.</summary>
public readonly record struct DrawCall(DrawCallKind Kind, QuadDraw Quad, TextDraw Text, RecordedTriangles? Triangles = null)
{
    public int SortOrder => Kind switch
    {
        DrawCallKind.Quad => Quad.SortOrder,
        DrawCallKind.Text => Text.SortOrder,
        _ => Triangles!.SortOrder,
    };
}
