/*
 * Exposes the running world's input state as a script global, next to the Touch value type
 * declared by the attribute. Functions and getters read through the State property at call time,
 * so registration needs no world but use does.
 */
using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The global Input (keys by KeyCode, mouse buttons 0-2, pointer position, touches) and the Touch value.</summary>
[LuaClass(typeof(Touch), "Touch", "fingerId=FingerId", "position=Position", "phase=Phase", "deltaPosition=DeltaPosition", Order = 56)]
internal static partial class InputBinding
{
    /// <summary>
    /// The pointer position is widened to a Vector3 with z 0, and touches is copied into a new
    /// array on each read, so a script looping over touches should read it once.
    /// </summary>
    [LuaRegistrationStep(56)]
    internal static void RegisterInput(LuaRegistration r) => r.StaticClass(null, "Input", c => c
        .Static("GetKey", (KeyCode key) => State.GetKey(key))
        .Static("GetKeyDown", (KeyCode key) => State.GetKeyDown(key))
        .Static("GetKeyUp", (KeyCode key) => State.GetKeyUp(key))
        .Static("GetMouseButton", (int button) => State.GetMouseButton(button))
        .Static("GetMouseButtonDown", (int button) => State.GetMouseButtonDown(button))
        .Static("GetMouseButtonUp", (int button) => State.GetMouseButtonUp(button))
        .Static("GetTouch", (int index) => GetTouch(index))
        .StaticProperty("mousePosition", () => new Vector3(State.MousePosition, 0))
        .StaticProperty("mouseScrollDelta", () => State.MouseScrollDelta)
        .StaticProperty("touchCount", () => State.TouchCount)
        .StaticProperty("touches", () => State.Touches.ToArray())
        .StaticProperty("anyKey", () => State.AnyKey)
        .StaticProperty("anyKeyDown", () => State.AnyKeyDown)
        .StaticProperty("inputString", () => State.InputString));

    private static InputState State => HostRuntime.RequireWorld().Input;

    /// <summary>
    /// The unsigned casts check both ends in one comparison: with two touches, 0 and 1 pass and 2
    /// throws, while -1 becomes 4294967295 and throws as well.
    /// </summary>
    private static Touch GetTouch(int index) =>
        (uint)index < (uint)State.TouchCount ? State.GetTouch(index) : throw new ArgumentOutOfRangeException(nameof(index), "Input.GetTouch: no touch " + index);
}
