using System.Runtime.CompilerServices;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;

namespace Zendra.Engine.Gestures;

/// <summary>
/// The gesture package's events of one world: a named joystick moved or stopped, a named button
/// was released. Handlers run in the order added; a failing one is logged and the others run.
/// </summary>
public sealed class GestureEvents
{
    private static readonly ConditionalWeakTable<World, GestureEvents> s_byWorld = [];

    public event Action<MovingJoystick>? JoystickMove;

    public event Action<MovingJoystick>? JoystickMoveEnd;

    public event Action<string>? ButtonUp;

    public static GestureEvents Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_byWorld.GetValue(world, static _ => new GestureEvents());
    }

    public void RaiseJoystickMove(MovingJoystick move) => Raise(JoystickMove, move);

    public void RaiseJoystickMoveEnd(MovingJoystick move) => Raise(JoystickMoveEnd, move);

    public void RaiseButtonUp(string buttonName) => Raise(ButtonUp, buttonName);

    private static void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
