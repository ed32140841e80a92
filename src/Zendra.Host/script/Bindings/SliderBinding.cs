using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI slider: its range, value, the rects it moves and its value-changed event.</summary>
[LuaClass(typeof(Slider), "Slider", "value=Value", "minValue=MinValue", "maxValue=MaxValue", "wholeNumbers=WholeNumbers", "normalizedValue=NormalizedValue",
    "fillRect=FillRect", "handleRect=HandleRect", "onValueChanged=OnValueChanged", Order = 160)]
internal static partial class SliderBinding
{
}
