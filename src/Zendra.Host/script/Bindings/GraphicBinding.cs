using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>What every drawn UI element has: its colour and whether it takes pointer hits.</summary>
internal static class GraphicBinding
{
    public static void Register(LuaRegistration r) => r.Class<Graphic>(null, "Graphic", c => c
        .Property("color", g => g.Color, (g, v) => g.Color = v)
        .Property("raycastTarget", g => g.RaycastTarget, (g, v) => g.RaycastTarget = v)
        .Property("rectTransform", g => g.RectTransform));
}
