using Zendra.Engine.Gestures;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The back key's callback ("Zendra") and the gesture package's move record (global, with "New").</summary>
[LuaClass(typeof(MovingJoystick), "MovingJoystick", "New", "Axis2Angle", "joystickAxis", Order = 203)]
[LuaClass(typeof(TesmoAndroidBackButton), "TesmoAndroidBackButton", "backEvent", Module = HostBindings.Module, Order = 319,
    Delegates = [typeof(TesmoAndroidBackButton.BackEvent)])]
internal static partial class SmallBehaviourBindings
{
    // A script's nil clears the name.
    static partial void Define(LuaClassBuilder<MovingJoystick> c) => c
        .Property("joystickName", m => m.joystickName, (m, v) => m.joystickName = v ?? "");
}
