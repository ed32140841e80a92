namespace Zendra.Engine.Raylib;

/// <summary>Settings of the window renderer.</summary>
public sealed record RaylibRendererOptions
{
    /// <summary>The TrueType file behind the default font; it must cover the game's CJK texts.</summary>
    public string DefaultFontPath { get; init; } = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Fonts asked, in order, for characters the default font lacks (the CJK font has no Latin letters); absent files are skipped.</summary>
    public IReadOnlyList<string> FallbackFontPaths { get; init; } = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];

    /// <summary>Side of one glyph atlas page in pixels.</summary>
    public int GlyphPageSize { get; init; } = 1024;

    /// <summary>Colour the frame is cleared to (RGBA bytes).</summary>
    public (byte R, byte G, byte B, byte A) Background { get; init; } = (30, 30, 36, 255);
}
