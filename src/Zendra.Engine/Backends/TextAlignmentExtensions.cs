namespace Zendra.Engine.Backends;

public static class TextAlignmentExtensions
{
    /// <summary>
    /// Where an alignment sits across and down a block, as fractions: 0 at the left or top,
    /// 0.5 in the middle, 1 at the right or bottom.
    /// </summary>
    public static (float Column, float Row) Fractions(this TextAlignment alignment) => alignment switch
    {
        TextAlignment.UpperLeft => (0f, 0f),
        TextAlignment.UpperCenter => (0.5f, 0f),
        TextAlignment.UpperRight => (1f, 0f),
        TextAlignment.MiddleLeft => (0f, 0.5f),
        TextAlignment.MiddleCenter => (0.5f, 0.5f),
        TextAlignment.MiddleRight => (1f, 0.5f),
        TextAlignment.LowerLeft => (0f, 1f),
        TextAlignment.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
