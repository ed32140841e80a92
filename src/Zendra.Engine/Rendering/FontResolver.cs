using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Turns the font names that texts carry (an asset name or a file path) into renderer fonts,
/// loading each once. An empty name is the default font; a font that cannot be found is
/// reported once and drawn with the default font.
/// </summary>
public sealed class FontResolver(IRenderer renderer)
{
    private readonly IRenderer _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
    private readonly Dictionary<string, FontHandle> _fonts = new(StringComparer.Ordinal);

    /// <summary>The font of texts that name none (the renderer's own until a host sets one).</summary>
    public FontHandle DefaultFont { get; set; } = FontHandle.Default;

    /// <summary>Looks a font name up among the game's assets: the TrueType bytes, or null.</summary>
    public Func<string, byte[]?>? Loader { get; set; }

    /// <summary>Loads a TrueType file as the default font; false (and logged) when it cannot be read.</summary>
    public bool SetDefaultFontFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _fonts.Remove(path);
        var bytes = Load(path);
        if (bytes is null)
        {
            Log.Warning($"font '{path}' not found; keeping the default font");
            return false;
        }

        if (!TryLoad(path, bytes, out var font))
        {
            return false;
        }

        _fonts[path] = font;
        DefaultFont = font;
        return true;
    }

    public FontHandle Resolve(string? nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return DefaultFont;
        }

        if (_fonts.TryGetValue(nameOrPath, out var known))
        {
            return known;
        }

        var bytes = Load(nameOrPath);
        if (bytes is null)
        {
            Log.Warning($"font '{nameOrPath}' not found; using the default font");
            _fonts[nameOrPath] = DefaultFont;
            return DefaultFont;
        }

        if (!TryLoad(nameOrPath, bytes, out var font))
        {
            font = DefaultFont;
        }

        _fonts[nameOrPath] = font;
        return font;
    }

    private bool TryLoad(string name, byte[] bytes, out FontHandle font)
    {
        try
        {
            font = _renderer.LoadFont(bytes);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException)
        {
            Log.Warning($"font '{name}' could not be loaded ({e.Message}); using the default font");
            font = DefaultFont;
            return false;
        }
    }

    private byte[]? Load(string nameOrPath)
    {
        var fromAssets = Loader?.Invoke(nameOrPath);
        if (fromAssets is not null)
        {
            return fromAssets;
        }

        try
        {
            return File.Exists(nameOrPath) ? File.ReadAllBytes(nameOrPath) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"font '{nameOrPath}' could not be read: {e.Message}");
            return null;
        }
    }
}
