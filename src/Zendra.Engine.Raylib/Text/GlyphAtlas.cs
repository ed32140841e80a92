using Raylib_cs;

namespace Zendra.Engine.Raylib.Text;

/// <summary>
/// Glyph pages on the graphics card, filled as codepoints first appear. Each codepoint comes
/// from the first font that has it (a CJK font often lacks Latin letters, so a second font
/// fills in); when none has it, or there is no usable font file at all, it comes from the
/// window library's small built-in font, so text still shows and the frame still draws.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Page index of glyphs that come from the built-in font's texture.</summary>
    public const int BuiltInPage = -1;

    private readonly FontRasterizer[] _fonts;
    private readonly int _pageSize;
    private readonly Dictionary<long, Glyph> _glyphs = [];
    private readonly List<Texture2D> _pages = [];
    private ShelfPacker? _packer;
    private byte[] _rgba = [];
    private bool _disposed;

    public GlyphAtlas(IEnumerable<FontRasterizer?> fonts, int pageSize = 1024)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        _fonts = [.. fonts.OfType<FontRasterizer>()];
        _pageSize = pageSize;
    }

    /// <summary>How many glyphs have been made so far (one per codepoint and size).</summary>
    public int GlyphCount => _glyphs.Count;

    public int PageCount => _pages.Count;

    /// <summary>Whether no font file could be read, so every glyph is the built-in font's.</summary>
    public bool UsesBuiltInFont => _fonts.Length == 0;

    /// <summary>The texture of a page; <see cref="BuiltInPage"/> is the built-in font's.</summary>
    public Texture2D PageTexture(int page) => page == BuiltInPage ? Rl.GetFontDefault().Texture : _pages[page];

    /// <summary>The glyph of <paramref name="codepoint"/> at <paramref name="pixelSize"/>, made now if this is its first use.</summary>
    public Glyph Get(int codepoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        var key = ((long)codepoint << 10) | (uint)pixelSize;
        if (_glyphs.TryGetValue(key, out var glyph))
        {
            return glyph;
        }

        glyph = Make(codepoint, pixelSize);
        _glyphs[key] = glyph;
        return glyph;
    }

    /// <summary>Height of one line of text at <paramref name="pixelSize"/>.</summary>
    public static float LineHeight(int pixelSize) => pixelSize;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (Rl.IsWindowReady())
        {
            foreach (var page in _pages)
            {
                Rl.UnloadTexture(page);
            }
        }

        _pages.Clear();
        _glyphs.Clear();
    }

    private Glyph Make(int codepoint, int pixelSize)
    {
        RasterGlyph? raster = null;
        foreach (var font in _fonts)
        {
            raster = font.Rasterize(codepoint, pixelSize);
            if (raster is not null)
            {
                break;
            }
        }

        if (raster is null)
        {
            return BuiltIn(codepoint, pixelSize);
        }

        if (raster.Width == 0 || raster.Height == 0 || IsBlank(raster.Coverage))
        {
            return new Glyph(0, 0, 0, 0, 0, raster.OffsetX, raster.OffsetY, raster.Advance, 1f);
        }

        if (_packer is null || !_packer.TryPlace(raster.Width, raster.Height, out var x, out var y))
        {
            AddPage();
            if (!_packer!.TryPlace(raster.Width, raster.Height, out x, out y))
            {
                return new Glyph(0, 0, 0, 0, 0, raster.OffsetX, raster.OffsetY, raster.Advance, 1f);
            }
        }

        Upload(raster, _pages.Count - 1, x, y);
        return new Glyph(_pages.Count - 1, x, y, raster.Width, raster.Height, raster.OffsetX, raster.OffsetY, raster.Advance, 1f);
    }

    private void Upload(RasterGlyph raster, int page, int x, int y)
    {
        var count = raster.Width * raster.Height;
        if (_rgba.Length < count * 4)
        {
            _rgba = new byte[Math.Max(count * 4, 4096)];
        }

        // White with the coverage as alpha, so a tint colours the text.
        for (var i = 0; i < count; i++)
        {
            var o = i * 4;
            _rgba[o] = 255;
            _rgba[o + 1] = 255;
            _rgba[o + 2] = 255;
            _rgba[o + 3] = raster.Coverage[i];
        }

        fixed (byte* pixels = _rgba)
        {
            Rl.UpdateTextureRec(_pages[page], new Rectangle(x, y, raster.Width, raster.Height), pixels);
        }
    }

    private void AddPage()
    {
        var image = Rl.GenImageColor(_pageSize, _pageSize, new Color(255, 255, 255, 0));
        var texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        _packer = new ShelfPacker(_pageSize);
    }

    private static bool IsBlank(byte[] coverage)
    {
        foreach (var b in coverage)
        {
            if (b != 0)
            {
                return false;
            }
        }

        return true;
    }

    private static Glyph BuiltIn(int codepoint, int pixelSize)
    {
        var font = Rl.GetFontDefault();
        var index = Rl.GetGlyphIndex(font, codepoint);
        var rect = font.Recs[index];
        var info = font.Glyphs[index];
        var scale = pixelSize / (float)Math.Max(font.BaseSize, 1);
        var advance = (info.AdvanceX > 0 ? info.AdvanceX : rect.Width) * scale;
        // The built-in font is tiny and blocky; a little spacing keeps letters apart.
        return new Glyph(BuiltInPage, (int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height, info.OffsetX * scale, info.OffsetY * scale, advance + scale, scale);
    }

}
