using System.Numerics;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Renderers as scripts use them: drawing order, materials and world bounds; sprite renderers add sprite, tint and flips.</summary>
[LuaClass(typeof(Renderer), "Renderer", "sortingOrder=SortingOrder", "sharedMaterial=SharedMaterial", "material=Material", Order = 44)]
[LuaClass(typeof(SpriteRenderer), "SpriteRenderer", "sprite=Sprite", "color=Color", "flipX=FlipX", "flipY=FlipY", Order = 44)]
internal static partial class RendererBinding
{
    // A renderer with nothing to draw has empty bounds at its object's position.
    static partial void Define(LuaClassBuilder<Renderer> c) => c
        .Property("bounds", r => r.TryGetWorldBounds(out var min, out var max) ? Bounds.FromMinMax(min, max) : new Bounds(r.Transform.Position, Vector3.Zero));
}
