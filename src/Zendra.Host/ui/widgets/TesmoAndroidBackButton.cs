using Zendra.Engine.Backends;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Host.UI.Widgets;

/// <summary>The device's back key (Escape on the desktop) to a script callback; the key is not consumed.</summary>
[ComponentType("TesmoAndroidBackButton")]
public partial class TesmoAndroidBackButton : Behaviour
{
    public delegate void BackEvent();

#pragma warning disable CA1051 // the scripts know it as a field
    public BackEvent? backEvent;
#pragma warning restore CA1051

    protected override void Update()
    {
        if (World.Input.GetKeyDown(KeyCode.Escape) && backEvent is not null)
        {
            backEvent();
        }
    }
}
