using System.Numerics;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.Tweening;
using Zendra.Engine.UI;

namespace Zendra.Host.UI.Widgets;

/// <summary>A sample UI screen: it stops scaled game time and slides its child "Image" to the world origin in one second of unscaled time.</summary>
[ComponentType("UIMain")]
public partial class UIMain : Behaviour
{
    /// <summary>The slide, once started.</summary>
    public Tween? Slide { get; private set; }

    public void OnDrag(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        Log.Info(go.Name);
    }

    protected override void Start()
    {
        World.Time.TimeScale = 0;
        if (Transform.Find("Image")?.GetComponent<Image>() is { } image)
        {
            Slide = World.Tweens.Move(image.Transform, Vector3.Zero, 1f).SetEase(Ease.Linear).SetUpdate(true);
        }
    }
}
