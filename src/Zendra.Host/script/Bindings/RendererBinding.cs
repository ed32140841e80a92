using Zendra.Engine.Rendering;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>World renderers for scripts: the drawing order of any renderer, and the sprite renderer's picture.</summary>
[LuaClass(typeof(Renderer), "Renderer", "sortingOrder=SortingOrder", Order = 44)]
[LuaClass(typeof(SpriteRenderer), "SpriteRenderer", "sprite=Sprite", "color=Color", "flipX=FlipX", "flipY=FlipY", Order = 44)]
internal static partial class RendererBinding
{
}
