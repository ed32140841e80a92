using System.Numerics;

namespace Zendra.Engine.Backends;

/// <summary>
/// Draws one frame: the world calls <see cref="BeginFrame"/>, then submits quads, triangle lists and text
/// (drawn by <see cref="QuadDraw.SortOrder"/>, then submission order), then <see cref="EndFrame"/>.
/// Coordinates are screen pixels, origin top left, y down.
/// </summary>
public interface IRenderer
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Creates a texture from tightly packed RGBA8 pixels, top row first.</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Replaces a texture's pixels (same size).</summary>
    void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba);

    void DestroyTexture(TextureHandle texture);

    /// <summary>Loads a TrueType font from its file bytes.</summary>
    FontHandle LoadFont(ReadOnlySpan<byte> trueTypeData);

    /// <summary>Size in pixels of <paramref name="text"/> on one line per '\n'.</summary>
    Vector2 MeasureText(string text, FontHandle font, float size);

    void BeginFrame();

    void DrawQuad(in QuadDraw quad);

    void DrawText(in TextDraw text);

    /// <summary>Draws an indexed triangle list (meshes, skeletons, lines) in the same order as quads and text.</summary>
    void DrawTriangles(in TriangleDraw triangles);

    void EndFrame();

    /// <summary>
    /// Of the last <see cref="EndFrame"/>, the milliseconds spent handing the frame to the display
    /// and waiting there for the next one (a window paced to its frame rate); 0 when nothing waits.
    /// </summary>
    double LastPresentMilliseconds => 0;
}
