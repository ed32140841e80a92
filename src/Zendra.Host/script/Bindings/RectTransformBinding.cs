using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI's rectangle transform: where a control sits in its parent and how big it is.</summary>
internal static class RectTransformBinding
{
    public static void Register(LuaRegistration r) => r.Class<RectTransform>(null, "RectTransform", c => c
        .Property("anchoredPosition", t => t.AnchoredPosition, (t, v) => t.AnchoredPosition = v)
        .Property("sizeDelta", t => t.SizeDelta, (t, v) => t.SizeDelta = v)
        .Property("anchorMin", t => t.AnchorMin, (t, v) => t.AnchorMin = v)
        .Property("anchorMax", t => t.AnchorMax, (t, v) => t.AnchorMax = v)
        .Property("pivot", t => t.Pivot, (t, v) => t.Pivot = v)
        .Property("width", t => t.Rect.Width)
        .Property("height", t => t.Rect.Height)
        .Instance("SetSizeWithCurrentAnchors", (RectTransform t, int axis, float size) => t.SetSizeWithCurrentAnchors(axis, size)));
}
