using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas covers the screen: its rect is the screen size in
/// canvas units (see <see cref="CanvasScaler"/>), centred on the screen and scaled to pixels,
/// so UI world coordinates are screen pixels. Canvases draw after the world, in order of
/// <see cref="SortingOrder"/>, then hierarchy; their graphics draw depth-first.
/// </summary>
[ComponentType("Canvas")]
public sealed partial class Canvas : Behaviour
{
    private bool _reportedTransform;

    [Persist("sortingOrder")]
    public int SortingOrder { get; set; }

    /// <summary>Canvas units to pixels, as last applied.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform? RectTransform => GameObjectOrNull?.Transform as RectTransform;

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var node = Transform.Parent; node is not null; node = node.Parent)
            {
                if (node.GameObject.GetComponent<Canvas>() is { Enabled: true })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The outermost enabled canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var node = Transform.Parent; node is not null; node = node.Parent)
            {
                if (node.GameObject.GetComponent<Canvas>() is { Enabled: true } canvas)
                {
                    root = canvas;
                }
            }

            return root;
        }
    }

    /// <summary>Fits a root canvas to the screen; false when it has no rect to fit.</summary>
    public bool UpdateRootLayout(int screenWidth, int screenHeight)
    {
        if (RectTransform is not { } rect)
        {
            if (!_reportedTransform)
            {
                _reportedTransform = true;
                Log.Warning($"canvas '{Transform.GetPath()}' has no RectTransform; it is not drawn");
            }

            return false;
        }

        var scale = GetComponent<CanvasScaler>()?.ComputeScale(screenWidth, screenHeight) ?? 1f;
        if (!(scale > 0f) || !float.IsFinite(scale))
        {
            scale = 1f;
        }

        ScaleFactor = scale;
        rect.SetRootLayout(
            new Vector2(screenWidth / scale, screenHeight / scale),
            new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0f),
            scale);
        return true;
    }

    protected override void Awake()
    {
        if (GameObjectOrNull is { } owner)
        {
            RectTransform.EnsureOn(owner);
        }
    }

    /// <summary>Fitted as soon as it is enabled, so code that starts with it sees the screen-sized rect.</summary>
    protected override void OnEnable() => FitIfRoot();

    /// <summary>Refitted every frame before most code reads it; a no-op while the screen keeps its size.</summary>
    protected override void Update() => FitIfRoot();

    protected override void OnDraw(IRenderer renderer) => UiDrawPass.Run(World, renderer);

    private void FitIfRoot()
    {
        if (IsRootCanvas)
        {
            UpdateRootLayout(World.ScreenWidth, World.ScreenHeight);
        }
    }
}
