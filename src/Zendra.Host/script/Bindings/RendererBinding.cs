using Zendra.Engine.Rendering;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>World renderers for scripts: the drawing order of any renderer, and the sprite renderer's picture.</summary>
internal static class RendererBinding
{
    [LuaRegistrationStep(44)]
    public static void Register(LuaRegistration r) => r
        .Class<Renderer>(null, "Renderer", c => c
            .Property("sortingOrder", x => x.SortingOrder, (x, v) => x.SortingOrder = v))
        .Class<SpriteRenderer>(null, "SpriteRenderer", c => c
            .Property("sprite", x => x.Sprite, (x, v) => x.Sprite = v)
            .Property("color", x => x.Color, (x, v) => x.Color = v)
            .Property("flipX", x => x.FlipX, (x, v) => x.FlipX = v)
            .Property("flipY", x => x.FlipY, (x, v) => x.FlipY = v));
}
