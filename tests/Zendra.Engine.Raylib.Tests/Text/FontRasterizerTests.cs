/*
 * Checks glyph rasterising against the renderer's default font, read from disk, so the file at
 * that path must exist when the tests run. Loading takes a path and the name of whoever wants the
 * font; rasterising a codepoint at a pixel size gives a glyph or null. Refusals differ by entry
 * point: a missing path gives null and an error log entry, while bad bytes throw.
 */
using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Raylib.Text;

namespace Zendra.Engine.Raylib.Tests.Text;

public sealed class FontRasterizerTests
{
    private static readonly string s_fontPath = new RaylibRendererOptions().DefaultFontPath;

    [Fact]
    public void A_chinese_glyph_has_coverage_and_a_full_width_advance()
    {
        var font = FontRasterizer.Load(s_fontPath, "test");
        Assert.NotNull(font);

        var glyph = font.Rasterize('中', 32);

        Assert.NotNull(glyph);
        Assert.True(glyph.Width > 10 && glyph.Height > 10, $"{glyph.Width}x{glyph.Height}");
        Assert.Contains(glyph.Coverage, b => b > 200);
        // A full-width character advances by about its size, so the range allows 8 pixels either
        // side of 32.
        Assert.InRange(glyph.Advance, 24, 40);
    }

    [Fact]
    public void A_larger_size_makes_a_larger_glyph()
    {
        var font = FontRasterizer.Load(s_fontPath, "test")!;

        var small = font.Rasterize('游', 16)!;
        var large = font.Rasterize('游', 48)!;

        // The sizes differ by a factor of 3; asking for more than 2 leaves room for rounding to
        // whole pixels.
        Assert.True(large.Height > small.Height * 2, $"{small.Height} vs {large.Height}");
    }

    [Fact]
    public void A_codepoint_the_font_lacks_gives_no_glyph_so_a_fallback_can_answer()
    {
        // The CJK font has no Latin letters.
        var font = FontRasterizer.Load(s_fontPath, "test")!;

        Assert.Null(font.Rasterize('A', 20));
        Assert.NotNull(font.Rasterize(' ', 20));
    }

    [Fact]
    public void Bytes_that_are_not_a_font_are_refused_before_reaching_the_rasteriser()
    {
        Assert.Throws<InvalidDataException>(() => FontRasterizer.FromData("<html>not a font</html>"u8, "download"));
        Assert.NotNull(FontRasterizer.FromData(File.ReadAllBytes(s_fontPath), "droid"));
    }

    [Fact]
    public void A_missing_font_file_is_reported_with_its_path_and_the_object_that_wanted_it()
    {
        using var log = new LogRecorder();
        var path = Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid() + ".ttf");

        var font = FontRasterizer.Load(path, "text \"Title\"");

        Assert.Null(font);
        // The GUID makes the path unique, so an entry logged by another test cannot match.
        var line = Assert.Single(log.Entries, e => e.Message.Contains(path, StringComparison.Ordinal));
        Assert.Equal(LogType.Error, line.Type);
        Assert.Contains("text \"Title\"", line.Message, StringComparison.Ordinal);
    }
}
