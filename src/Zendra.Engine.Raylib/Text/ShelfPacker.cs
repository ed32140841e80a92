namespace Zendra.Engine.Raylib.Text;

/// <summary>
/// Places rectangles row by row on a square page; a new row starts when the current one is
/// full. Glyphs of one size have similar heights, so rows waste little space.
/// </summary>
public sealed class ShelfPacker
{
    private const int Padding = 1;
    private int _x = Padding;
    private int _y = Padding;
    private int _rowHeight;

    public ShelfPacker(int pageSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 16);
        PageSize = pageSize;
    }

    public int PageSize { get; }

    /// <summary>The top-left corner for a <paramref name="width"/> × <paramref name="height"/> rectangle, or false when the page is full.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width + (2 * Padding) > PageSize || height + (2 * Padding) > PageSize)
        {
            return false;
        }

        if (_x + width + Padding > PageSize)
        {
            _y += _rowHeight + Padding;
            _x = Padding;
            _rowHeight = 0;
        }

        if (_y + height + Padding > PageSize)
        {
            return false;
        }

        x = _x;
        y = _y;
        _x += width + Padding;
        _rowHeight = Math.Max(_rowHeight, height);
        return true;
    }
}
