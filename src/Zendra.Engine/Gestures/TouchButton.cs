using Zendra.Engine.Backends;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;

namespace Zendra.Engine.Gestures;

/// <summary>A named button of the gesture package: pressed on its UI rectangle and released anywhere, it raises a button-up with its name.</summary>
[ComponentType("TouchButton")]
public sealed partial class TouchButton : Behaviour
{
    private bool _pressed;
    private int _finger;

    [Persist("buttonName")]
    public string ButtonName { get; set; } = "button1";

    protected override void Update()
    {
        if (Transform is not RectTransform rect)
        {
            return;
        }

        var input = World.Input;
        if (!_pressed)
        {
            foreach (var touch in input.Touches)
            {
                if (touch.Phase == TouchPhase.Began && rect.ContainsScreenPoint(touch.Position))
                {
                    _pressed = true;
                    _finger = touch.FingerId;
                    break;
                }
            }

            if (!_pressed && input.TouchCount == 0 && input.GetMouseButtonDown(0) && rect.ContainsScreenPoint(input.MousePosition))
            {
                _pressed = true;
                _finger = -1;
            }

            if (!_pressed)
            {
                return;
            }
        }

        // A press and its release may come in one frame (a quick click).
        var up = _finger == -1 ? input.GetMouseButtonUp(0) : input.Touches.Any(t => t.FingerId == _finger && t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        if (up)
        {
            _pressed = false;
            GestureEvents.Of(World).RaiseButtonUp(ButtonName);
        }
    }
}
