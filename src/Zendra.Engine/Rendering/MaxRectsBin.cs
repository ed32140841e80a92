namespace Zendra.Engine.Rendering;

/// <summary>
/// Places rectangles in a bin by the maximal-rectangles method: the bin's free space is kept as
/// the list of largest empty rectangles (overlapping), and each step places, of all rectangles
/// left, the one whose best free spot leaves the shortest leftover side (ties: the shorter long side).
/// </summary>
internal sealed class MaxRectsBin
{
    private readonly List<(int X, int Y, int W, int H)> _free = [];
    private readonly List<(int X, int Y, int W, int H)> _split = [];

    /// <summary>Places every size; false when one does not fit. <paramref name="places"/> gets each one's top-left corner.</summary>
    public bool TryPlace(int binWidth, int binHeight, ReadOnlySpan<(int W, int H)> sizes, Span<(int X, int Y)> places)
    {
        _free.Clear();
        _free.Add((0, 0, binWidth, binHeight));
        Span<bool> placed = sizes.Length <= 512 ? stackalloc bool[sizes.Length] : new bool[sizes.Length];
        placed.Clear();
        for (var step = 0; step < sizes.Length; step++)
        {
            int best = -1, bestShort = int.MaxValue, bestLong = int.MaxValue;
            (int X, int Y) bestPlace = default;
            for (var i = 0; i < sizes.Length; i++)
            {
                if (placed[i])
                {
                    continue;
                }

                var (w, h) = sizes[i];
                foreach (var free in _free)
                {
                    if (w > free.W || h > free.H)
                    {
                        continue;
                    }

                    var shortSide = Math.Min(free.W - w, free.H - h);
                    var longSide = Math.Max(free.W - w, free.H - h);
                    if (shortSide < bestShort || (shortSide == bestShort && longSide < bestLong))
                    {
                        (best, bestShort, bestLong, bestPlace) = (i, shortSide, longSide, (free.X, free.Y));
                    }
                }
            }

            if (best < 0)
            {
                return false;
            }

            placed[best] = true;
            places[best] = bestPlace;
            Occupy(bestPlace.X, bestPlace.Y, sizes[best].W, sizes[best].H);
        }

        return true;
    }

    private void Occupy(int x, int y, int w, int h)
    {
        _split.Clear();
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var f = _free[i];
            if (x >= f.X + f.W || x + w <= f.X || y >= f.Y + f.H || y + h <= f.Y)
            {
                continue;
            }

            _free.RemoveAt(i);
            if (x > f.X)
            {
                _split.Add((f.X, f.Y, x - f.X, f.H));
            }

            if (x + w < f.X + f.W)
            {
                _split.Add((x + w, f.Y, f.X + f.W - (x + w), f.H));
            }

            if (y > f.Y)
            {
                _split.Add((f.X, f.Y, f.W, y - f.Y));
            }

            if (y + h < f.Y + f.H)
            {
                _split.Add((f.X, y + h, f.W, f.Y + f.H - (y + h)));
            }
        }

        _free.AddRange(_split);

        // Keep only the maximal ones: drop every free rectangle inside another.
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            for (var j = 0; j < _free.Count; j++)
            {
                if (i != j && i < _free.Count && Contains(_free[j], _free[i]))
                {
                    _free.RemoveAt(i);
                    break;
                }
            }
        }
    }

    private static bool Contains((int X, int Y, int W, int H) outer, (int X, int Y, int W, int H) inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.W <= outer.X + outer.W && inner.Y + inner.H <= outer.Y + outer.H;
}
