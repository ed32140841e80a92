using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Sprites as scripts see them: made from a texture's rectangle, or handed from the asset lookups, with name, texture, rect and pivot.</summary>
[LuaClass(typeof(Sprite), "Sprite", "name=Name", "texture=Texture", "pivot=Pivot", "pixelsPerUnit=PixelsPerUnit", Order = 60)]
internal static partial class SpriteBinding
{
    // The pivot is given as a fraction of the rectangle (0.5, 0.5 is the centre).
    static partial void Define(LuaClassBuilder<Sprite> c) => c
        .Static("Create", (Texture2D texture, Rect rect, Vector2 pivot) => Sprite.Create(texture, Pixels(rect), pivot))
        .Static("Create", (Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit) => Sprite.Create(texture, Pixels(rect), pivot, pixelsPerUnit))
        .Property("rect", s => new Rect(s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height));

    private static PixelRect Pixels(Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
