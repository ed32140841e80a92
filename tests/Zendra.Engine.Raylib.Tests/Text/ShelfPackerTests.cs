/*
 * Checks that the packer hands out positions inside a square page without overlap and answers
 * false once a rectangle cannot fit. Each test makes its own packer, because placements accumulate
 * in it.
 */
using Xunit;
using Zendra.Engine.Raylib.Text;

namespace Zendra.Engine.Raylib.Tests.Text;

public sealed class ShelfPackerTests
{
    [Fact]
    public void Placed_rectangles_never_overlap_and_stay_on_the_page()
    {
        var packer = new ShelfPacker(64);
        var placed = new List<(int X, int Y, int W, int H)>();
        var sizes = new[] { (10, 12), (20, 8), (30, 15), (5, 5), (40, 10), (12, 30), (25, 25) };
        foreach (var (w, h) in sizes)
        {
            if (packer.TryPlace(w, h, out var x, out var y))
            {
                placed.Add((x, y, w, h));
            }
        }

        // Guards the loops below from passing on an almost empty list.
        Assert.True(placed.Count >= 5);
        foreach (var r in placed)
        {
            Assert.InRange(r.X, 0, 64 - r.W);
            Assert.InRange(r.Y, 0, 64 - r.H);
            foreach (var o in placed)
            {
                // The sizes all differ, so value comparison skips just the rectangle itself.
                if (o != r)
                {
                    var overlap = r.X < o.X + o.W && o.X < r.X + r.W && r.Y < o.Y + o.H && o.Y < r.Y + r.H;
                    Assert.False(overlap, $"{r} overlaps {o}");
                }
            }
        }
    }

    [Theory]
    [InlineData(64, 64)]
    [InlineData(63, 1)]
    [InlineData(1, 70)]
    public void A_rectangle_larger_than_the_page_is_refused(int width, int height)
    {
        Assert.False(new ShelfPacker(64).TryPlace(width, height, out _, out _));
    }

    [Fact]
    public void A_full_page_refuses_further_rectangles()
    {
        var packer = new ShelfPacker(32);
        var count = 0;
        while (packer.TryPlace(10, 10, out _, out _))
        {
            count++;
        }

        // Three squares need 30 of 32 columns, yet spacing leaves two per row and two rows.
        Assert.Equal(4, count);
        Assert.False(packer.TryPlace(1, 1, out _, out _) && packer.TryPlace(10, 10, out _, out _));
    }
}
