/*
 * Records the draw calls of a frame in a list instead of showing them, and keeps textures as plain
 * byte arrays. BeginFrame empties the list being filled, the draw methods append to it, and
 * EndFrame swaps it with the list behind LastFrame, so a frame becomes readable only once it has
 * ended. Texture and font handles come from two separate counters and do not depend on the frame
 * cycle.
 */
using System.Numerics;

namespace Zendra.Engine.Backends.Headless;

/// <summary>
/// Renderer without a window: records every draw call of the frame. <see cref="LastFrame"/> holds
/// the calls of the last finished frame; textures keep their pixels so tests can read them.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly Dictionary<int, byte[]> _textures = [];
    private readonly HashSet<int> _fonts = [];
    private List<DrawCall> _current = [];
    private List<DrawCall> _last = [];
    private int _nextTexture;
    private int _nextFont;

    public HeadlessRenderer(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Draw calls of the last finished frame, in submission order.</summary>
    public IReadOnlyList<DrawCall> LastFrame => _last;

    /// <summary>Frames finished so far.</summary>
    public int FrameCount { get; private set; }

    public bool InFrame { get; private set; }

    public int TextureCount => _textures.Count;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Four bytes per pixel without row padding: a 2 x 3 texture needs exactly 24.
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA pixels, got {rgba.Length}", nameof(rgba));
        }

        // Counting up before use makes the first id 1, because id 0 means no texture.
        // DestroyTexture does not give ids back, so an old handle does not reach a newer texture.
        var handle = new TextureHandle(++_nextTexture, width, height);
        _textures[handle.Id] = rgba.ToArray();
        return handle;
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var pixels) || pixels.Length != rgba.Length)
        {
            throw new ArgumentException("unknown texture or size mismatch", nameof(texture));
        }

        // Overwrites the stored array in place, so a span taken earlier from GetPixels shows the
        // new pixels.
        rgba.CopyTo(pixels);
    }

    public void DestroyTexture(TextureHandle texture) => _textures.Remove(texture.Id);

    public bool HasTexture(TextureHandle texture) => _textures.ContainsKey(texture.Id);

    /// <summary>The pixels a texture holds now.</summary>
    public ReadOnlySpan<byte> GetPixels(TextureHandle texture) => _textures[texture.Id];

    public FontHandle LoadFont(ReadOnlySpan<byte> trueTypeData)
    {
        var handle = new FontHandle(++_nextFont);
        _fonts.Add(handle.Id);
        return handle;
    }

    /// <summary>A fixed metric: half the size per narrow character, the full size per wide one.</summary>
    public Vector2 MeasureText(string text, FontHandle font, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        var widest = 0f;
        var line = 0f;
        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }

            line += c < 0x2E80 ? size * 0.5f : size;
        }

        return new Vector2(MathF.Max(widest, line), lines * size);
    }

    public void BeginFrame()
    {
        _current.Clear();
        InFrame = true;
    }

    public void DrawQuad(in QuadDraw quad) => _current.Add(new DrawCall(DrawCallKind.Quad, quad, default));

    public void DrawText(in TextDraw text) => _current.Add(new DrawCall(DrawCallKind.Text, default, text));

    public void DrawTriangles(in TriangleDraw triangles)
    {
        // A list without indices leaves no record. Otherwise From copies the spans, which may be
        // read only during this call.
        if (triangles.Indices.Length > 0)
        {
            _current.Add(new DrawCall(DrawCallKind.Triangles, default, default, RecordedTriangles.From(triangles)));
        }
    }

    public void EndFrame()
    {
        (_last, _current) = (_current, _last);
        // This is the list LastFrame returned until now, so a reference kept from the previous
        // frame becomes empty here and is refilled during the next one.
        _current.Clear();
        InFrame = false;
        FrameCount++;
    }
}
