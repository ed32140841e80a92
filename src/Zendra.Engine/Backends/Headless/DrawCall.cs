namespace Zendra.Engine.Backends.Headless;

/// <summary>One recorded draw: a quad or a text, in submission order.</summary>
public readonly record struct DrawCall(DrawCallKind Kind, QuadDraw Quad, TextDraw Text)
{
    public int SortOrder => Kind == DrawCallKind.Quad ? Quad.SortOrder : Text.SortOrder;
}
