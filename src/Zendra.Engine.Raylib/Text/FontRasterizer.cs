using Raylib_cs;
using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.Raylib.Text;

/// <summary>
/// Makes single glyphs from a TrueType file, one at a time as text first needs them, so a
/// large CJK font costs nothing for the glyphs a game never shows. Needs no window.
/// </summary>
public sealed unsafe class FontRasterizer
{
    private readonly byte[] _fontData;

    private FontRasterizer(string path, byte[] fontData)
    {
        Path = path;
        _fontData = fontData;
    }

    public string Path { get; }

    /// <summary>Reads the font file; null (and one error line naming the file and who wanted it) when it cannot be read.</summary>
    public static FontRasterizer? Load(string path, string requester) => Load(path, requester, required: true);

    /// <summary>Reads a font that only fills gaps of another: when it is absent that is said at information level.</summary>
    public static FontRasterizer? LoadOptional(string path, string requester) => Load(path, requester, required: false);

    private static FontRasterizer? Load(string path, string requester, bool required)
    {
        if (!required && !File.Exists(path))
        {
            Log.Info($"font file {path} wanted by {requester} is absent; its glyphs come from the built-in font");
            return null;
        }

        try
        {
            var data = File.ReadAllBytes(path);
            if (!LooksLikeFont(data))
            {
                Log.Error($"font file {path} wanted by {requester} is not a TrueType font");
                return null;
            }

            return new FontRasterizer(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"font file {path} wanted by {requester} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A rasteriser over font file bytes already in memory (the bytes are copied); <see cref="InvalidDataException"/> when they are not a font.</summary>
    public static FontRasterizer FromData(ReadOnlySpan<byte> data, string name)
    {
        if (!LooksLikeFont(data))
        {
            throw new InvalidDataException($"{name} is not a TrueType or OpenType font");
        }

        return new(name, data.ToArray());
    }

    /// <summary>Whether the bytes start like a TrueType, OpenType or collection file.</summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return false;
        }

        var tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data);
        return tag is 0x00010000 or 0x4F54544F or 0x74727565 or 0x74746366; // 1.0, "OTTO", "true", "ttcf"
    }

    /// <summary>The glyph for <paramref name="codepoint"/> at <paramref name="pixelSize"/>, or null when the font has none for it.</summary>
    public RasterGlyph? Rasterize(int codepoint, int pixelSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelSize);
        GlyphInfo* info;
        var cp = codepoint;
        fixed (byte* data = _fontData)
        {
            info = Rl.LoadFontData(data, _fontData.Length, pixelSize, &cp, 1, FontType.Default);
        }

        if (info == null)
        {
            return null;
        }

        try
        {
            var image = info->Image;
            if (image.Data == null && info->AdvanceX == 0)
            {
                return null;
            }

            var width = image.Data == null ? 0 : image.Width;
            var height = image.Data == null ? 0 : image.Height;
            var coverage = new byte[width * height];
            if (coverage.Length > 0)
            {
                new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
            }

            var advance = info->AdvanceX > 0 ? info->AdvanceX : width;
            return new RasterGlyph(codepoint, width, height, info->OffsetX, info->OffsetY, advance, coverage);
        }
        finally
        {
            Rl.UnloadFontData(info, 1);
        }
    }
}
