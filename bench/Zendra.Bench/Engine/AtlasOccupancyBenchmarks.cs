using BenchmarkDotNet.Attributes;
using Zendra.Engine.Rendering;

namespace Zendra.Bench.Engine;

/// <summary>
/// Atlas occupancy (texture pixels over atlas pixels) on a fixed seeded set of 60 rectangles of
/// 16 to 256 pixels a side with the 10-pixel gap and the 1024 maximum: the engine's packer
/// against a plain maximal-rectangles best-short-side-fit pack written here (sorted by area,
/// largest first, into the 1024 × 1024 bin at the same scale, its atlas cut to what it uses).
/// The occupancies are printed at setup; the benchmarks time the two packs.
/// </summary>
public class AtlasOccupancyBenchmarks
{
    private const int Gap = 10;
    private const int Maximum = 1024;

    private (int Width, int Height)[] _sizes = null!;
    private float _scale;

    public static (int Width, int Height)[] SeededSizes()
    {
        var random = new Random(20261224);
        return [.. Enumerable.Range(0, 60).Select(_ => (random.Next(16, 257), random.Next(16, 257)))];
    }

    [GlobalSetup]
    public void Setup()
    {
        _sizes = SeededSizes();
        var ours = TexturePacker.Layout(_sizes, Gap, Maximum);
        _scale = ours.Scale;
        var baseline = ReferencePack(_sizes, _scale);
        Console.WriteLine($"// occupancy: engine packer {ours.Occupancy:F4} ({ours.Width}x{ours.Height}, scale {ours.Scale:F4}); reference best-short-side-fit {baseline:F4}; ratio {ours.Occupancy / baseline:F3}");
    }

    [Benchmark(Baseline = true)]
    public double ReferenceBestShortSideFit() => ReferencePack(_sizes, _scale);

    [Benchmark]
    public double EnginePacker() => TexturePacker.Layout(_sizes, Gap, Maximum).Occupancy;

    /// <summary>The textbook pack: one rectangle at a time, largest area first, each to the free spot leaving the shortest side.</summary>
    public static double ReferencePack((int Width, int Height)[] sizes, float scale)
    {
        var scaled = sizes.Select(s => (W: Math.Max(1, (int)(s.Width * scale)), H: Math.Max(1, (int)(s.Height * scale)))).OrderByDescending(s => s.W * s.H).ToArray();
        var free = new List<(int X, int Y, int W, int H)> { (0, 0, Maximum + Gap, Maximum + Gap) };
        int right = 0, bottom = 0;
        long area = 0;
        foreach (var (w0, h0) in scaled)
        {
            var (w, h) = (w0 + Gap, h0 + Gap);
            (int X, int Y) best = (-1, -1);
            int bestShort = int.MaxValue, bestLong = int.MaxValue;
            foreach (var f in free)
            {
                if (w <= f.W && h <= f.H)
                {
                    var shortSide = Math.Min(f.W - w, f.H - h);
                    var longSide = Math.Max(f.W - w, f.H - h);
                    if (shortSide < bestShort || (shortSide == bestShort && longSide < bestLong))
                    {
                        (best, bestShort, bestLong) = ((f.X, f.Y), shortSide, longSide);
                    }
                }
            }

            if (best.X < 0)
            {
                return 0;
            }

            Split(free, best.X, best.Y, w, h);
            right = Math.Max(right, best.X + w0);
            bottom = Math.Max(bottom, best.Y + h0);
            area += (long)w0 * h0;
        }

        return (double)area / ((double)right * bottom);
    }

    private static void Split(List<(int X, int Y, int W, int H)> free, int x, int y, int w, int h)
    {
        var added = new List<(int X, int Y, int W, int H)>();
        for (var i = free.Count - 1; i >= 0; i--)
        {
            var f = free[i];
            if (x >= f.X + f.W || x + w <= f.X || y >= f.Y + f.H || y + h <= f.Y)
            {
                continue;
            }

            free.RemoveAt(i);
            if (x > f.X)
            {
                added.Add((f.X, f.Y, x - f.X, f.H));
            }

            if (x + w < f.X + f.W)
            {
                added.Add((x + w, f.Y, f.X + f.W - x - w, f.H));
            }

            if (y > f.Y)
            {
                added.Add((f.X, f.Y, f.W, y - f.Y));
            }

            if (y + h < f.Y + f.H)
            {
                added.Add((f.X, y + h, f.W, f.Y + f.H - y - h));
            }
        }

        free.AddRange(added);
        free.RemoveAll(a => free.Any(b => !a.Equals(b) && a.X >= b.X && a.Y >= b.Y && a.X + a.W <= b.X + b.W && a.Y + a.H <= b.Y + b.H));
    }
}
