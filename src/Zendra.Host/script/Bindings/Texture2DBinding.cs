using Zendra.Engine.Assets;
using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// Textures as scripts see them: size, pixels as colours (row 0 at the bottom, as every other
/// script-facing position has y up), PNG/JPEG decoding. Apply has nothing to do: a changed
/// texture is uploaded again on its next draw.
/// </summary>
[LuaClass(typeof(Texture2D), "Texture2D", "name=Name", "width=Width", "height=Height", Order = 70)]
internal static partial class Texture2DBinding
{
    static partial void Define(LuaClassBuilder<Texture2D> c) => c
        .New((int width, int height) => new Texture2D(width, height))
        .Instance("GetPixel", (Texture2D t, int x, int y) => GetPixel(t, x, y))
        .Instance("SetPixel", (Texture2D t, int x, int y, Color color) => SetPixel(t, x, y, color))
        .Instance("Apply", (Texture2D t) => { })
        .Instance("LoadImage", (Texture2D t, byte[] data) => t.LoadImage(data));

    private static Color GetPixel(Texture2D t, int x, int y)
    {
        var (r, g, b, a) = t.GetPixel(x, FromBottom(t, y));
        return Color.FromBytes(r, g, b, a);
    }

    private static void SetPixel(Texture2D t, int x, int y, Color color) =>
        t.SetPixel(x, FromBottom(t, y), Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    private static int FromBottom(Texture2D t, int y) => t.Height - 1 - y;

    private static byte Channel(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
