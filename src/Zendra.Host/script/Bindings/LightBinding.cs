using Zendra.Engine.Rendering;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>A light's settings as scripts tune them (type from the LightType table, colour, intensity, range, spot angle).</summary>
[LuaClass(typeof(Light), "Light", "type=Type", "color=Color", "intensity=Intensity", "range=Range", "spotAngle=SpotAngle", Order = 43)]
internal static partial class LightBinding
{
}
