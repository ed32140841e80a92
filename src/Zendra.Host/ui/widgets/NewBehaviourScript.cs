using System.Numerics;
using Zendra.Engine.Animation;
using Zendra.Engine.Characters;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Gestures;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Host.UI.Widgets;

/// <summary>
/// A sample character driven by the gesture package: the joystick named "MoveJoystick" turns
/// and moves it (5 units per second) and runs "run"; its end goes back to "idle"; the buttons
/// "button1" and "button2" cross-fade to "attack1" and "jump".
/// </summary>
[ComponentType("NewBehaviourScript")]
public partial class NewBehaviourScript : Behaviour
{
    private GestureEvents? _events;

#pragma warning disable CA1051 // the scenes know it as a field
    public CharacterController? controller;
#pragma warning restore CA1051

    protected override void OnEnable()
    {
        // Subscribed once: disabling does not unsubscribe, as the sample always did.
        if (_events is null)
        {
            _events = GestureEvents.Of(World);
            _events.JoystickMove += On_JoystickMove;
            _events.JoystickMoveEnd += On_JoystickMoveEnd;
            _events.ButtonUp += On_ButtonUp;
        }

        controller = GetComponent<CharacterController>();
    }

    // A destroyed character must not be driven by later events.
    protected override void OnDestroy()
    {
        if (_events is not null)
        {
            _events.JoystickMove -= On_JoystickMove;
            _events.JoystickMoveEnd -= On_JoystickMoveEnd;
            _events.ButtonUp -= On_ButtonUp;
        }
    }

    private void On_ButtonUp(string buttonName)
    {
        if (buttonName == "button1")
        {
            GetComponent<LegacyAnimation>()?.CrossFade("attack1");
        }
        else if (buttonName == "button2")
        {
            GetComponent<LegacyAnimation>()?.CrossFade("jump");
        }
    }

    private void On_JoystickMoveEnd(MovingJoystick move)
    {
        if (move.joystickName == "MoveJoystick")
        {
            GetComponent<LegacyAnimation>()?.CrossFade("idle");
        }
    }

    private void On_JoystickMove(MovingJoystick move)
    {
        Log.Info(move.joystickName);
        if (move.joystickName != "MoveJoystick")
        {
            return;
        }

        var x = move.joystickAxis.X;
        var y = move.joystickAxis.Y;
        if (x == 0 && y == 0)
        {
            return;
        }

        Transform.LookAt(Transform.Position + new Vector3(x, 0, y));
        controller?.Move(new Vector3(x, 0, y) * (float)World.Time.DeltaTime * 5);
        GetComponent<LegacyAnimation>()?.CrossFade("run");
    }
}
