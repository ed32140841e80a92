using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>What every drawn UI element has: its colour and whether it takes pointer hits.</summary>
[LuaClass(typeof(Graphic), "Graphic", "color=Color", "raycastTarget=RaycastTarget", "rectTransform=RectTransform", "canvas=Canvas", Order = 110)]
internal static partial class GraphicBinding
{
}
