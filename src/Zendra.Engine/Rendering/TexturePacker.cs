using Zendra.Engine.Assets;
using Rect = Zendra.Engine.UI.Rect;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Packs textures into one atlas texture: rows of textures, tallest first, with a gap between
/// them. When they do not fit, every texture is scaled down by half until they do. The result
/// gives each input its place in the atlas in texture coordinates (0 to 1, y up from the
/// bottom), in input order; a missing texture gets an empty rect.
/// </summary>
public static class TexturePacker
{
    public static Rect[] Pack(Texture2D atlas, IReadOnlyList<Texture2D?> textures, int padding, int maximumAtlasSize)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        var width = Math.Min(atlas.Width, maximumAtlasSize);
        var height = Math.Min(atlas.Height, maximumAtlasSize);
        var places = new (int X, int Y, int W, int H)[textures.Count];
        var scale = 1f;
        while (!TryPlace(textures, padding, width, height, scale, places))
        {
            scale *= 0.5f;
            if (scale < 1f / 4096f)
            {
                throw new InvalidOperationException("textures cannot be packed into the atlas");
            }
        }

        var pixels = new byte[atlas.Width * atlas.Height * 4];
        var rects = new Rect[textures.Count];
        for (var i = 0; i < textures.Count; i++)
        {
            if (textures[i] is not { IsDestroyed: false } texture)
            {
                continue;
            }

            var (x, y, w, h) = places[i];
            Blit(texture, pixels, atlas.Width, x, y, w, h);
            rects[i] = new Rect((float)x / atlas.Width, (float)(atlas.Height - y - h) / atlas.Height, (float)w / atlas.Width, (float)h / atlas.Height);
        }

        atlas.SetPixels(pixels);
        return rects;
    }

    /// <summary>Shelf placement at <paramref name="scale"/>; positions are pixels from the top left.</summary>
    private static bool TryPlace(IReadOnlyList<Texture2D?> textures, int padding, int width, int height, float scale, (int X, int Y, int W, int H)[] places)
    {
        var order = Enumerable.Range(0, textures.Count)
            .Where(i => textures[i] is { IsDestroyed: false })
            .OrderByDescending(i => textures[i]!.Height)
            .ThenBy(i => i)
            .ToArray();
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            var texture = textures[i]!;
            var w = Math.Max(1, (int)(texture.Width * scale));
            var h = Math.Max(1, (int)(texture.Height * scale));
            if (w > width || h > height)
            {
                return false;
            }

            if (x + w > width)
            {
                x = 0;
                y += shelf + padding;
                shelf = 0;
            }

            if (y + h > height)
            {
                return false;
            }

            places[i] = (x, y, w, h);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }

        return true;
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
