/*
 * Records quads, triangle lists and texts in reusable arrays between BeginFrame and EndFrame, then
 * replays them through raylib. BeginFrame zeroes the counters and opens the drawing; the public
 * draw methods store their data and call Enqueue, which files a tagged item number with a sortable
 * key. EndFrame sorts the keys if needed, hands each item to the matching private Draw overload
 * and presents. Textures and fonts are looked up during that replay, not at submission. Draws
 * submitted outside the BeginFrame/EndFrame pair are dropped by the next BeginFrame's reset.
 */
using System.Numerics;
using Raylib_cs;
using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Raylib.Text;
using EngineColor = Zendra.Engine.Scene.Color;
using RlColor = Raylib_cs.Color;

namespace Zendra.Engine.Raylib;

/// <summary>
/// Draws frames into the window. Draws of a frame are queued, ordered by sort order (then by
/// submission) at the end of the frame, and sent as textured quads and triangles into the window
/// library's batch, which merges consecutive draws of one texture into one draw call. The queues
/// grow once and are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int DefaultFontId = 0;

    // Queue items: quads count up from 0, triangle lists from this tag, texts are negative.
    private const int TriangleTag = 1 << 30;

    // Triangles sent between two checks of the library's batch room.
    private const int TrianglesPerChunk = 1024;

    private readonly RaylibRendererOptions _options;
    private readonly TextureStore _textures = new();
    /// <summary>
    /// A font's id is its index here. Slot 0 is reserved for the default font and stays null until
    /// Font first needs it, so the first loaded font gets id 1.
    /// </summary>
    private readonly List<GlyphAtlas?> _fonts = [null];
    /// <summary>
    /// Ids already warned about, so a missing texture drawn every frame is logged once.
    /// </summary>
    private readonly HashSet<int> _missingTextures = [];
    private QuadDraw[] _quads = new QuadDraw[256];
    private TextDraw[] _texts = new TextDraw[64];
    /// <summary>
    /// Sort keys: sort order in the high 32 bits, submission index in the low 32. Only this array
    /// is sorted; _items stays in submission order and is reached through the low half, so both
    /// must grow together.
    /// </summary>
    private long[] _order = new long[256];
    private int[] _items = new int[256];
    private TriangleItem[] _triangleItems = new TriangleItem[64];
    /// <summary>
    /// Vertices and indices of the frame's triangle lists lie end to end in these shared arrays;
    /// each TriangleItem records where its own part starts.
    /// </summary>
    private Vector2[] _triPositions = new Vector2[1024];
    private Vector2[] _triUvs = new Vector2[1024];
    private RlColor[] _triColors = new RlColor[1024];
    private int[] _triIndices = new int[1536];
    private int _triangleItemCount;
    private int _triVertexCount;
    private int _triIndexCount;
    private uint _lastTexture;
    private int _batches;
    private int _quadCount;
    private int _textCount;
    private int _count;
    /// <summary>
    /// Highest sort order queued so far this frame, against which Enqueue detects a draw that
    /// arrives out of order.
    /// </summary>
    private int _lastSort = int.MinValue;
    private bool _inOrder = true;
    private bool _captureRequested;
    private readonly HashSet<int> _unknownFonts = [];
    private Texture2D _white;
    /// <summary>
    /// Made once and shared by every atlas; an entry may be null.
    /// </summary>
    private FontRasterizer?[]? _fallbacks;

    public RaylibRenderer(RaylibRendererOptions? options = null)
    {
        _options = options ?? new RaylibRendererOptions();
    }

    public int ScreenWidth => Rl.GetScreenWidth();

    public int ScreenHeight => Rl.GetScreenHeight();

    /// <summary>The frame captured at the end of the last frame that had a capture requested.</summary>
    public FrameCapture? LastCapture { get; private set; }

    /// <summary>Frames finished so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Texture runs of the last finished frame: each time a draw uses another texture than the one
    /// before, the library starts a new draw call, so this is the frame's draw calls (a run that
    /// overflows the library's buffer is split further).
    /// </summary>
    public int LastFrameBatches { get; private set; }

    public TextureStore Textures => _textures;

    /// <summary>The atlas behind the default font (made on first use).</summary>
    public GlyphAtlas DefaultFont => Font(DefaultFontId, null);

    /// <summary>Asks for the pixels of the next finished frame in <see cref="LastCapture"/>.</summary>
    public void RequestCapture() => _captureRequested = true;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => _textures.Create(width, height, rgba);

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba) => _textures.Update(texture, rgba);

    public void DestroyTexture(TextureHandle texture) => _textures.Destroy(texture);

    public FontHandle LoadFont(ReadOnlySpan<byte> trueTypeData)
    {
        var name = $"font {_fonts.Count}";
        // The loaded font comes first and the fallbacks follow it. The name is built before the
        // Add, so its number equals the id returned below.
        _fonts.Add(new GlyphAtlas([FontRasterizer.FromData(trueTypeData, name), .. Fallbacks(name)], _options.GlyphPageSize));
        return new FontHandle(_fonts.Count - 1);
    }

    public Vector2 MeasureText(string text, FontHandle font, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Goes through the same PixelSize rounding as drawing, so a measured width belongs to the
        // size that is really drawn. May load the default font if the id is unknown or 0.
        return TextLayout.Measure(Font(font.Id, text), text, PixelSize(size));
    }

    public void BeginFrame()
    {
        _quadCount = _textCount = _count = 0;
        _triangleItemCount = _triVertexCount = _triIndexCount = 0;
        // An id no real texture is expected to have, so the first draw of the frame counts as a
        // new batch in Use.
        _lastTexture = uint.MaxValue;
        _batches = 0;
        _lastSort = int.MinValue;
        _inOrder = true;
        Rl.BeginDrawing();
        var bg = _options.Background;
        Rl.ClearBackground(new RlColor(bg.R, bg.G, bg.B, bg.A));
    }

    public void DrawQuad(in QuadDraw quad)
    {
        if (_quadCount == _quads.Length)
        {
            Array.Resize(ref _quads, _quads.Length * 2);
        }

        _quads[_quadCount] = quad;
        Enqueue(quad.SortOrder, _quadCount++);
    }

    /// <summary>
    /// Copies all the geometry, so the caller may reuse its buffers once this returns. Indices
    /// count from the list's own first vertex, not from the shared array's. Their number must be a
    /// multiple of three: the replay in EndFrame reads them three at a time and would run past the
    /// end of the chunk.
    /// </summary>
    public void DrawTriangles(in TriangleDraw triangles)
    {
        if (triangles.Indices.Length == 0)
        {
            return;
        }

        var vertices = triangles.Positions.Length;
        Grow(ref _triPositions, _triVertexCount + vertices);
        Grow(ref _triUvs, _triVertexCount + vertices);
        Grow(ref _triColors, _triVertexCount + vertices);
        Grow(ref _triIndices, _triIndexCount + triangles.Indices.Length);
        Grow(ref _triangleItems, _triangleItemCount + 1);
        triangles.Positions.CopyTo(_triPositions.AsSpan(_triVertexCount));
        triangles.Uvs.CopyTo(_triUvs.AsSpan(_triVertexCount));
        for (var i = 0; i < vertices; i++)
        {
            // Colours are converted here, once per vertex, rather than at each index that refers
            // to the vertex during replay.
            _triColors[_triVertexCount + i] = ToRl(triangles.ColorAt(i));
        }

        triangles.Indices.CopyTo(_triIndices.AsSpan(_triIndexCount));
        _triangleItems[_triangleItemCount] = new TriangleItem(triangles.Texture, _triVertexCount, _triIndexCount, triangles.Indices.Length);
        _triVertexCount += vertices;
        _triIndexCount += triangles.Indices.Length;
        Enqueue(triangles.SortOrder, TriangleTag + _triangleItemCount++);
    }

    public void DrawText(in TextDraw text)
    {
        if (string.IsNullOrEmpty(text.Text))
        {
            return;
        }

        if (_textCount == _texts.Length)
        {
            Array.Resize(ref _texts, _texts.Length * 2);
        }

        _texts[_textCount] = text;
        // The complement keeps text 0 apart from quad 0: text 0 becomes -1, text 1 becomes -2, and
        // EndFrame applies ~ again to get the index back.
        Enqueue(text.SortOrder, ~_textCount++);
    }

    public double LastPresentMilliseconds { get; private set; }

    public void EndFrame()
    {
        // When sort orders never went down, the keys are already ascending and the sort is
        // skipped.
        if (!_inOrder)
        {
            Array.Sort(_order, 0, _count);
        }

        for (var i = 0; i < _count; i++)
        {
            // The low half of the key is the submission index. The tag test must come before the
            // test for 0 or more, since triangle items are positive too.
            var item = _items[(int)(_order[i] & 0xFFFFFFFF)];
            if (item >= TriangleTag)
            {
                Draw(in _triangleItems[item - TriangleTag]);
            }
            else if (item >= 0)
            {
                Draw(in _quads[item]);
            }
            else
            {
                Draw(in _texts[~item]);
                // Drops the reference to the string, which the reused array would otherwise keep
                // alive after the frame.
                _texts[~item] = default;
            }
        }

        // Taken after the last draw and before EndDrawing swaps the buffers; the flag is cleared
        // first, so one request gives one capture.
        if (_captureRequested)
        {
            _captureRequested = false;
            LastCapture = FrameCapture.FromScreen();
        }

        // The swap, and the library's wait for the frame rate: told apart from drawing by the profile.
        var presentStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Rl.EndDrawing();
        LastPresentMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;
        LastFrameBatches = _batches;
        FrameCount++;
    }

    /// <summary>
    /// Emptying the font list also removes slot 0, which Font relies on, so no text can be measured
    /// or drawn afterwards. The white texture belongs to raylib and is not released here.
    /// </summary>
    public void Dispose()
    {
        _textures.Dispose();
        foreach (var font in _fonts)
        {
            font?.Dispose();
        }

        _fonts.Clear();
    }

    /// <summary>
    /// Whole pixel sizes from 1 to 512, so nearby sizes share glyphs: 15.7 gives 16, and 0 or a
    /// negative size gives 1. Halves round to the even number, so 12.5 gives 12.
    /// </summary>
    private static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), 1, 512);

    private static RlColor ToRl(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 gives 127.5 + 0.5 = 128. The
    /// clamp keeps out-of-range channels from wrapping.
    /// </summary>
    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private void Enqueue(int sortOrder, int item)
    {
        if (_count == _order.Length)
        {
            Array.Resize(ref _order, _order.Length * 2);
            Array.Resize(ref _items, _items.Length * 2);
        }

        // Compares with the highest order so far, so 0, 5, 3 clears the flag at 3, while equal
        // orders keep it set.
        if (sortOrder < _lastSort)
        {
            _inOrder = false;
        }

        _lastSort = Math.Max(_lastSort, sortOrder);
        _items[_count] = item;
        // The sign of the sort order survives the shift, so -1 sorts before 0. The index is
        // unsigned and fills only the low half; being unique, it keeps draws of equal order in
        // submission order although Array.Sort is not stable.
        _order[_count] = ((long)sortOrder << 32) | (uint)_count;
        _count++;
    }

    private GlyphAtlas Font(int id, string? wantedBy)
    {
        // The cast turns a negative id into a huge number, so one comparison rejects both ends of
        // the range.
        if ((uint)id < (uint)_fonts.Count && _fonts[id] is { } atlas)
        {
            return atlas;
        }

        if (id != DefaultFontId && _unknownFonts.Add(id))
        {
            Log.Warning($"font {id} is unknown; text \"{wantedBy}\" uses the default font");
        }

        if (_fonts[DefaultFontId] is null)
        {
            var requester = wantedBy is null ? "the default font" : $"the default font of text \"{wantedBy}\"";
            var rasterizer = FontRasterizer.Load(_options.DefaultFontPath, requester);
            _fonts[DefaultFontId] = new GlyphAtlas([rasterizer, .. Fallbacks(requester)], _options.GlyphPageSize);
        }

        return _fonts[DefaultFontId]!;
    }

    private FontRasterizer?[] Fallbacks(string requester)
    {
        // Loaded on the first call only, so the requester passed by later callers has no effect.
        _fallbacks ??= [.. _options.FallbackFontPaths.Select(p => FontRasterizer.LoadOptional(p, requester))];
        return _fallbacks;
    }

    private void Draw(in QuadDraw quad)
    {
        Texture2D texture;
        if (quad.Texture.IsNone)
        {
            texture = White();
        }
        else if (!_textures.TryGet(quad.Texture.Id, out texture))
        {
            if (_missingTextures.Add(quad.Texture.Id))
            {
                Log.Warning($"draw of texture {quad.Texture.Id} skipped: it was destroyed or never created");
            }

            return;
        }

        // The transform maps the unit square to the screen: the translation is the corner that
        // shows (uv.X, uv.Y), and the two rows above it are the edges leaving that corner.
        var m = quad.Transform;
        var origin = new Vector2(m.M31, m.M32);
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        var lengthX = axisX.Length();
        var lengthY = axisY.Length();
        // A quad with a collapsed edge covers nothing; leaving before Use keeps it out of the
        // batch count.
        if (lengthX <= 0f || lengthY <= 0f)
        {
            return;
        }

        var uv = HalfTexelInside(quad.Uv, texture.Width, texture.Height);
        var tint = ToRl(quad.Color);
        Use(texture.Id);
        // Positive when axisY lies clockwise from axisX on the y-down screen, the normal case;
        // negative means the quad is mirrored.
        var cross = (axisX.X * axisY.Y) - (axisX.Y * axisY.X);
        // Scaling by both lengths makes this a test of the angle alone: edges more than about
        // 0.006 degrees off perpendicular take the skewed path, which a rotated rectangle cannot
        // represent.
        if (MathF.Abs(Vector2.Dot(axisX, axisY)) > 1e-4f * lengthX * lengthY)
        {
            DrawSkewed(texture, origin, axisX, axisY, uv, tint, cross < 0f);
            return;
        }

        // Rotation and scale only: one call, which places the corners itself.
        var w = (float)texture.Width;
        var h = (float)texture.Height;
        // Position comes from the smaller edge, while width and height keep the sign of reversed
        // UVs, which DrawTexturePro takes as a flip.
        var source = new Rectangle(MathF.Min(uv.X, uv.Z) * w, MathF.Min(uv.Y, uv.W) * h, (uv.Z - uv.X) * w, (uv.W - uv.Y) * h);
        if (cross < 0f)
        {
            // Mirrored: start from the other top corner and flip the texture vertically.
            origin += axisY;
            // With origin (10, 80), axisX (100, 0) and axisY (0, -50), the rectangle starts at
            // (10, 30) and the flip leaves uv.Y at the bottom, at y = 80.
            source.Height = -source.Height;
        }

        var rotation = MathF.Atan2(axisX.Y, axisX.X) * (180f / MathF.PI);
        Rl.DrawTexturePro(texture, source, new Rectangle(origin.X, origin.Y, lengthX, lengthY), Vector2.Zero, rotation, tint);
    }

    /// <summary>
    /// A sprite cut from a sheet is sampled from half a texel inside its edges: bilinear filtering
    /// at the edge itself blends in the neighbour's pixels. Edges on the texture's border stay
    /// (clamping already keeps them clean), and so does a cut too thin to move.
    /// </summary>
    internal static Vector4 HalfTexelInside(Vector4 uv, int width, int height)
    {
        var du = 0.5f / Math.Max(1, width);
        var dv = 0.5f / Math.Max(1, height);
        return new Vector4(Inside(uv.X, uv.Z, du), Inside(uv.Y, uv.W, dv), Inside(uv.Z, uv.X, du), Inside(uv.W, uv.Y, dv));

        // Moves an edge towards the other one, whichever way the UVs run. In a 64-pixel texture d
        // is 0.0078125, so a cut from 0.25 to 0.5 becomes 0.2578125 to 0.4921875. A cut of one
        // texel or less stays, as its edges would meet or cross.
        static float Inside(float edge, float other, float d) =>
            edge <= 0f || edge >= 1f || MathF.Abs(other - edge) <= 2 * d ? edge : edge + (other > edge ? d : -d);
    }

    private static void DrawSkewed(Texture2D texture, Vector2 topLeft, Vector2 axisX, Vector2 axisY, Vector4 uv, RlColor tint, bool mirrored)
    {
        var bottomLeft = topLeft + axisY;
        var bottomRight = bottomLeft + axisX;
        var topRight = topLeft + axisX;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // Corners go round counter-clockwise on screen; a mirrored quad reverses the order so it is not culled.
        if (!mirrored)
        {
            Corner(uv.X, uv.Y, topLeft);
            Corner(uv.X, uv.W, bottomLeft);
            Corner(uv.Z, uv.W, bottomRight);
            Corner(uv.Z, uv.Y, topRight);
        }
        else
        {
            Corner(uv.X, uv.Y, topLeft);
            Corner(uv.Z, uv.Y, topRight);
            Corner(uv.Z, uv.W, bottomRight);
            Corner(uv.X, uv.W, bottomLeft);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(float u, float v, Vector2 position)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(position.X, position.Y);
    }

    private void Draw(in TextDraw text)
    {
        var atlas = Font(text.Font.Id, text.Text);
        var size = PixelSize(text.Size);
        var tint = ToRl(text.Color);
        var lines = 0;
        // Counted in a pass of its own because vertical alignment needs the full height before the
        // first line is placed.
        foreach (var _ in text.Text.AsSpan().EnumerateLines())
        {
            lines++;
        }

        var lineHeight = GlyphAtlas.LineHeight(size);
        var y = MathF.Round(TextLayout.Top(text.Rect, text.Alignment, lines * lineHeight));
        foreach (var line in text.Text.AsSpan().EnumerateLines())
        {
            var x = MathF.Round(TextLayout.Left(text.Rect, text.Alignment, TextLayout.LineWidth(atlas, line, size)));
            foreach (var rune in line.EnumerateRunes())
            {
                var glyph = atlas.Get(rune.Value, size);
                if (glyph.HasPixels)
                {
                    var source = new Rectangle(glyph.X, glyph.Y, glyph.Width, glyph.Height);
                    Use(atlas.PageTexture(glyph.Page).Id);
                    // Only the drawn position is rounded; x keeps its fractional advances, so
                    // rounding errors do not add up along the line.
                    var dest = new Rectangle(MathF.Round(x + glyph.OffsetX), MathF.Round(y + glyph.OffsetY), glyph.Width * glyph.Scale, glyph.Height * glyph.Scale);
                    Rl.DrawTexturePro(atlas.PageTexture(glyph.Page), source, dest, Vector2.Zero, 0f, tint);
                }

                x += glyph.Advance;
            }

            y += lineHeight;
        }
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            // At least doubles, so repeated small additions stay cheap, yet jumps straight to a
            // larger need: from 1024, a need of 1100 gives 2048 and 3000 gives 3000. Earlier
            // content is kept.
            Array.Resize(ref array, Math.Max(size, array.Length * 2));
        }
    }

    /// <summary>
    /// Only counts texture changes; binding is left to the drawing calls. Must be called in real
    /// draw order, just before each draw, for LastFrameBatches to be right.
    /// </summary>
    private void Use(uint textureId)
    {
        if (textureId != _lastTexture)
        {
            _lastTexture = textureId;
            _batches++;
        }
    }

    private void Draw(in TriangleItem item)
    {
        Texture2D texture;
        if (item.Texture.IsNone)
        {
            texture = White();
        }
        else if (!_textures.TryGet(item.Texture.Id, out texture))
        {
            if (_missingTextures.Add(item.Texture.Id))
            {
                Log.Warning($"draw of texture {item.Texture.Id} skipped: it was destroyed or never created");
            }

            return;
        }

        Use(texture.Id);
        // Slicing at the item's start lets its own zero-based indices be used unchanged.
        var positions = _triPositions.AsSpan(item.VertexStart);
        var uvs = _triUvs.AsSpan(item.VertexStart);
        var colors = _triColors.AsSpan(item.VertexStart);
        var indices = _triIndices.AsSpan(item.IndexStart, item.IndexCount);
        // Steps in whole triangles, 3072 indices at a time: 2500 triangles go as 1024, 1024 and
        // 452. Each chunk reserves four vertices per triangle.
        for (var start = 0; start < indices.Length; start += TrianglesPerChunk * 3)
        {
            var chunk = indices.Slice(start, Math.Min(TrianglesPerChunk * 3, indices.Length - start));
            // Each triangle goes as a quad with its last corner twice: the library keeps the texture
            // of consecutive quads in one draw call, where switching modes would reset it.
            Rlgl.CheckRenderBatchLimit(chunk.Length / 3 * 4);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Normal3f(0f, 0f, 1f);
            for (var t = 0; t < chunk.Length; t += 3)
            {
                int a = chunk[t], b = chunk[t + 1], c = chunk[t + 2];
                // The library culls clockwise triangles: send each one counter-clockwise on screen (y down).
                var ab = positions[b] - positions[a];
                var ac = positions[c] - positions[a];
                // For (0,0), (10,0), (0,10) the product is 100, clockwise with y down, so the last
                // two corners are swapped.
                if ((ab.X * ac.Y) - (ab.Y * ac.X) > 0f)
                {
                    (b, c) = (c, b);
                }

                Vertex(positions[a], uvs[a], colors[a]);
                Vertex(positions[b], uvs[b], colors[b]);
                Vertex(positions[c], uvs[c], colors[c]);
                Vertex(positions[c], uvs[c], colors[c]);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 position, Vector2 uv, RlColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(position.X, position.Y);
    }

    /// <summary>
    /// Fetched on first use, since raylib's default texture exists only once the window is open. Id
    /// 0 marks it as not fetched yet.
    /// </summary>
    private Texture2D White()
    {
        if (_white.Id == 0)
        {
            _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }

        return _white;
    }

    private readonly record struct TriangleItem(TextureHandle Texture, int VertexStart, int IndexStart, int IndexCount);
}
