using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI slider: its range, value, the rects it moves and its value-changed event.</summary>
internal static class SliderBinding
{
    public static void Register(LuaRegistration r) => r.Class<Slider>(null, "Slider", c => c
        .Property("value", s => s.Value, (s, v) => s.Value = v)
        .Property("minValue", s => s.MinValue, (s, v) => s.MinValue = v)
        .Property("maxValue", s => s.MaxValue, (s, v) => s.MaxValue = v)
        .Property("wholeNumbers", s => s.WholeNumbers, (s, v) => s.WholeNumbers = v)
        .Property("normalizedValue", s => s.NormalizedValue, (s, v) => s.NormalizedValue = v)
        .Property("fillRect", s => s.FillRect, (s, v) => s.FillRect = v)
        .Property("handleRect", s => s.HandleRect, (s, v) => s.HandleRect = v)
        .Property("onValueChanged", s => s.OnValueChanged));
}
