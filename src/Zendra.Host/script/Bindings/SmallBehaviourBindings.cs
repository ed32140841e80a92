using System.Numerics;
using Zendra.Engine.Gestures;
using Zendra.Host.UI.Widgets;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The back key's callback ("Zendra") and the gesture package's move record (global, with "New").</summary>
internal static class SmallBehaviourBindings
{
    [LuaRegistrationStep(203)]
    public static void RegisterMovingJoystick(LuaRegistration r) => r.Class<MovingJoystick>(null, "MovingJoystick", c => c
        .New(() => new MovingJoystick())
        .New((string name, Vector2 axis) => new MovingJoystick(name, axis))
        .Instance("Axis2Angle", m => m.Axis2Angle())
        .Property("joystickName", m => m.joystickName, (m, v) => m.joystickName = v ?? "")
        .Property("joystickAxis", m => m.joystickAxis, (m, v) => m.joystickAxis = v));

    [LuaRegistrationStep(319)]
    public static void RegisterBackButton(LuaRegistration r) => r.Class<TesmoAndroidBackButton>(HostBindings.Module, "TesmoAndroidBackButton", c => c
        .Property("backEvent", b => b.backEvent, (b, v) => b.backEvent = v)
        .Delegate<TesmoAndroidBackButton.BackEvent>("BackEvent", f => () => f.Call()));
}
