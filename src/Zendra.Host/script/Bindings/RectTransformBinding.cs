using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI's rectangle transform: where a control sits in its parent and how big it is.</summary>
[LuaClass(typeof(RectTransform), "RectTransform", "anchoredPosition=AnchoredPosition", "sizeDelta=SizeDelta", "anchorMin=AnchorMin",
    "anchorMax=AnchorMax", "pivot=Pivot", "rect=Rect", "SetSizeWithCurrentAnchors", Order = 80)]
internal static partial class RectTransformBinding
{
    static partial void Define(LuaClassBuilder<RectTransform> c) => c
        .Property("width", t => t.Rect.Width)
        .Property("height", t => t.Rect.Height);
}
