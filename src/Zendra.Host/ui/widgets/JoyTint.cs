using Zendra.Engine.Scene;
using Zendra.Engine.UI;

namespace Zendra.Host.UI.Widgets;

/// <summary>Tints a joystick's base and knob together: both joysticks show and hide the same way.</summary>
internal static class JoyTint
{
    public static void Set(GameObject? back, GameObject? knob, Color colour)
    {
        if (back?.GetComponent<Image>() is { } backImage)
        {
            backImage.Color = colour;
        }

        if (knob?.GetComponent<Image>() is { } knobImage)
        {
            knobImage.Color = colour;
        }
    }
}
