namespace Zendra.Engine.Skeleton;

/// <summary>
/// A named rectangle of an atlas page, in pixels from the page's top-left corner. A rotated
/// region was stored turned a quarter counter-clockwise, so it covers Height × Width pixels of the page.
/// </summary>
public sealed class AtlasRegion
{
    public AtlasRegion(string name, AtlasPage page, int x, int y, int width, int height, bool rotate)
    {
        Name = name;
        Page = page;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Rotate = rotate;
        var pageWidth = Math.Max(1, page.Width);
        var pageHeight = Math.Max(1, page.Height);
        var packedWidth = rotate ? height : width;
        var packedHeight = rotate ? width : height;
        U = (float)x / pageWidth;
        V = (float)y / pageHeight;
        U2 = (float)(x + packedWidth) / pageWidth;
        V2 = (float)(y + packedHeight) / pageHeight;
    }

    public string Name { get; }

    public AtlasPage Page { get; }

    public int X { get; }

    public int Y { get; }

    /// <summary>The image's own width (before any rotation in the page).</summary>
    public int Width { get; }

    public int Height { get; }

    public bool Rotate { get; }

    public float U { get; }

    public float V { get; }

    public float U2 { get; }

    public float V2 { get; }

    /// <summary>
    /// Page texture coordinates (v down from the page's top) of a point given in the image's
    /// own coordinates, s across and t down, both 0 to 1.
    /// </summary>
    public (float U, float V) Map(float s, float t) => Rotate
        ? (U + (t * (U2 - U)), V + ((1f - s) * (V2 - V)))
        : (U + (s * (U2 - U)), V + (t * (V2 - V)));

    public override string ToString() => Name;
}
