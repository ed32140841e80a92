using Zendra.Engine.UI;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The UI's text and image effects: a shadow's (and an outline's) colour and offset.</summary>
[LuaClass(typeof(Shadow), "Shadow", "effectColor=EffectColor", "effectDistance=EffectDistance", Order = 177)]
[LuaClass(typeof(Outline), "Outline", Order = 178)]
internal static partial class ShadowBinding
{
}
