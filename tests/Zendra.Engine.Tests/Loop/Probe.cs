using System.Runtime.CompilerServices;
using Zendra.Engine.Backends;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tests.Loop;

/// <summary>Records every callback as "name:Callback" in a list kept per world.</summary>
internal sealed class Probe : Behaviour
{
    private static readonly ConditionalWeakTable<World, List<string>> s_logs = new();

    /// <summary>Runs during Update (once), to act from inside a frame.</summary>
    public Action<Probe>? OnUpdate { get; set; }

    public static List<string> LogOf(World world) => s_logs.GetOrCreateValue(world);

    private void Record(string what) => LogOf(World).Add($"{GameObject.Name}:{what}");

    protected override void Awake() => Record("Awake");

    protected override void OnEnable() => Record("OnEnable");

    protected override void OnDisable() => Record("OnDisable");

    protected override void Start() => Record("Start");

    protected override void Update()
    {
        Record("Update");
        var action = OnUpdate;
        OnUpdate = null;
        action?.Invoke(this);
    }

    /// <summary>Fixed steps are recorded only when asked, to keep other traces short.</summary>
    public bool RecordFixed { get; set; }

    protected override void FixedUpdate()
    {
        if (RecordFixed)
        {
            Record("FixedUpdate");
        }
    }

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void OnDestroy() => Record("OnDestroy");

    protected override void OnApplicationPause(bool paused) => Record($"Pause({paused})");

    protected override void OnApplicationFocus(bool focused) => Record($"Focus({focused})");

    protected override void OnApplicationQuit() => Record("Quit");
}

/// <summary>A behaviour that only overrides Update (no lifecycle noise).</summary>
internal sealed class Counter : Behaviour
{
    public int Updates { get; private set; }

    protected override void Update() => Updates++;
}

/// <summary>Draws one label in the GUI pass.</summary>
internal sealed class Overlay : Behaviour
{
    public string Text { get; set; } = "fps 60";

    public Color Color { get; set; } = Color.Green;

    protected override void OnGUI(Gui gui)
    {
        gui.Label(Text, Color);
        gui.Label("second line");
    }

    protected override void OnDraw(IRenderer renderer) =>
        renderer.DrawQuad(QuadDraw.FromRect(TextureHandle.None, new System.Drawing.RectangleF(0, 0, 10, 10), Color.Red, 5));
}
