using Zendra.Engine.Assets;
using Rect = Zendra.Engine.UI.Rect;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Packs textures into one atlas texture with a gap between them (each texture's edge pixels
/// repeated into its half of the gap, for filtered sampling). Placement is by maximal
/// rectangles (shortest leftover side first), tried over a range of atlas widths, and the atlas
/// is cut to the smallest size found, at most the maximum on each side. When the textures do not
/// fit at full size, all are scaled by the largest factor at which they do. The result gives each
/// input its place in the atlas in texture coordinates (0 to 1, y up from the bottom), in input
/// order; a missing texture gets an empty rect.
/// </summary>
public static class TexturePacker
{
    // Atlas widths tried: this many steps between the widest texture and the maximum.
    private const int WidthSteps = 48;

    public static Rect[] Pack(Texture2D atlas, IReadOnlyList<Texture2D?> textures, int padding, int maximumAtlasSize)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maximumAtlasSize);
        var present = new List<int>();
        for (var i = 0; i < textures.Count; i++)
        {
            if (textures[i] is { IsDestroyed: false })
            {
                present.Add(i);
            }
        }

        var rects = new Rect[textures.Count];
        if (present.Count == 0)
        {
            return rects;
        }

        var layout = Layout([.. present.Select(i => (textures[i]!.Width, textures[i]!.Height))], padding, maximumAtlasSize);
        atlas.Reinitialize(layout.Width, layout.Height);
        var pixels = new byte[layout.Width * layout.Height * 4];
        for (var k = 0; k < present.Count; k++)
        {
            var (x, y, w, h) = layout.Places[k];
            Blit(textures[present[k]]!, pixels, layout.Width, x, y, w, h);
            Extrude(pixels, layout.Width, layout.Height, x, y, w, h, padding / 2);
            rects[present[k]] = new Rect((float)x / layout.Width, (float)(layout.Height - y - h) / layout.Height, (float)w / layout.Width, (float)h / layout.Height);
        }

        atlas.SetPixels(pixels);
        return rects;
    }

    /// <summary>
    /// Where textures of the given sizes go (pixels from the top left) and the atlas size that holds
    /// them, with <paramref name="padding"/> pixels between any two.
    /// </summary>
    public static PackLayout Layout(IReadOnlyList<(int Width, int Height)> sizes, int padding, int maximumAtlasSize)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        var bin = new MaxRectsBin();
        var scale = 1f;
        if (Arrange(bin, sizes, padding, maximumAtlasSize, maximumAtlasSize, scale) is null)
        {
            // The largest factor that fits, to within a fraction of a percent.
            float low = 0f, high = 1f;
            for (var i = 0; i < 14; i++)
            {
                var middle = (low + high) * 0.5f;
                if (Arrange(bin, sizes, padding, maximumAtlasSize, maximumAtlasSize, middle) is null)
                {
                    high = middle;
                }
                else
                {
                    low = middle;
                }
            }

            scale = low;
        }

        PackLayout? best = null;
        var widest = sizes.Max(s => Scaled(s.Width, scale));
        for (var step = 0; step <= WidthSteps; step++)
        {
            var width = widest + ((maximumAtlasSize - widest) * step / WidthSteps);
            if (Arrange(bin, sizes, padding, width, maximumAtlasSize, scale) is { } layout
                && (best is null || (long)layout.Width * layout.Height < (long)best.Width * best.Height))
            {
                best = layout;
            }
        }

        return best ?? Arrange(bin, sizes, padding, maximumAtlasSize, maximumAtlasSize, scale)
            ?? throw new InvalidOperationException("textures cannot be packed into the atlas");
    }

    private static int Scaled(int size, float scale) => Math.Max(1, (int)(size * scale));

    /// <summary>A placement in a bin of the given size, cut to what it uses; null when something does not fit.</summary>
    private static PackLayout? Arrange(MaxRectsBin bin, IReadOnlyList<(int Width, int Height)> sizes, int padding, int binWidth, int binHeight, float scale)
    {
        // Each texture takes its gap on the right and below; the bin grows by one gap so the last ones need none.
        var padded = new (int W, int H)[sizes.Count];
        for (var i = 0; i < sizes.Count; i++)
        {
            padded[i] = (Scaled(sizes[i].Width, scale) + padding, Scaled(sizes[i].Height, scale) + padding);
        }

        var corners = new (int X, int Y)[sizes.Count];
        if (!bin.TryPlace(binWidth + padding, binHeight + padding, padded, corners))
        {
            return null;
        }

        var places = new (int X, int Y, int W, int H)[sizes.Count];
        int width = 1, height = 1;
        for (var i = 0; i < sizes.Count; i++)
        {
            places[i] = (corners[i].X, corners[i].Y, padded[i].W - padding, padded[i].H - padding);
            width = Math.Max(width, places[i].X + places[i].W);
            height = Math.Max(height, places[i].Y + places[i].H);
        }

        return new PackLayout(width, height, scale, places);
    }

    /// <summary>
    /// Repeats a placed texture's edge pixels <paramref name="margin"/> pixels out into the gap
    /// (half the gap, so neighbours never meet), so filtered sampling at its edges does not pick
    /// up the empty gap.
    /// </summary>
    private static void Extrude(byte[] atlas, int atlasWidth, int atlasHeight, int x, int y, int w, int h, int margin)
    {
        for (var row = Math.Max(0, y - margin); row < Math.Min(atlasHeight, y + h + margin); row++)
        {
            var sourceRow = Math.Clamp(row, y, y + h - 1);
            for (var column = Math.Max(0, x - margin); column < Math.Min(atlasWidth, x + w + margin); column++)
            {
                if (row == sourceRow && column >= x && column < x + w)
                {
                    continue;
                }

                var sourceColumn = Math.Clamp(column, x, x + w - 1);
                Array.Copy(atlas, ((sourceRow * atlasWidth) + sourceColumn) * 4, atlas, ((row * atlasWidth) + column) * 4, 4);
            }
        }
    }

    /// <summary>Copies a texture into the atlas pixels at (x, y), resampled to w × h (nearest pixel).</summary>
    private static void Blit(Texture2D texture, byte[] atlas, int atlasWidth, int x, int y, int w, int h)
    {
        var source = texture.Pixels;
        for (var row = 0; row < h; row++)
        {
            var sourceRow = Math.Min(texture.Height - 1, row * texture.Height / h);
            for (var column = 0; column < w; column++)
            {
                var sourceColumn = Math.Min(texture.Width - 1, column * texture.Width / w);
                var from = ((sourceRow * texture.Width) + sourceColumn) * 4;
                var to = (((y + row) * atlasWidth) + x + column) * 4;
                source.Slice(from, 4).CopyTo(atlas.AsSpan(to, 4));
            }
        }
    }
}
