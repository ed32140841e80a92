using System.Collections;
using Zendra.Engine.Backends;
using Zendra.Engine.Loop;
using Zendra.Engine.Routines;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Scene;

/// <summary>
/// A component with a frame-loop life: override the callbacks you need. Per-frame callbacks
/// (<see cref="Update"/>, <see cref="FixedUpdate"/>, <see cref="LateUpdate"/>, <see cref="OnDraw"/>,
/// <see cref="OnGUI"/>) cost nothing for types that do not override them.
/// </summary>
public abstract partial class Behaviour : Component
{
    // Copied without callbacks: the clone is not awake yet.
    [Cloned]
    private bool _enabled = true;

    /// <summary>Positions in the world's per-frame lists, one per callback kind; -1 when absent.</summary>
    internal ListSlots ListSlots;

    protected Behaviour()
    {
        Callbacks = BehaviourCallbackTable.For(GetType());
        ((Span<int>)ListSlots).Fill(-1);
    }

    /// <summary>Enabled behaviours get per-frame callbacks while their object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAttached)
            {
                World.Lifecycle.OnEnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal BehaviourCallbacks Callbacks { get; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnableCalled { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>Starts a routine that the world resumes on later frames (see <see cref="Routine"/>).</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => World.Routines.Stop(routine);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Called once, when added to an active object or when its object first becomes active.</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once, at the beginning of the first frame step after the behaviour was enabled.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    /// <summary>Draw pass: submit quads and text to the renderer.</summary>
    protected virtual void OnDraw(IRenderer renderer)
    {
    }

    /// <summary>Immediate-mode GUI pass, after drawing.</summary>
    protected virtual void OnGUI(Gui gui)
    {
    }

    /// <summary>Called when the behaviour or its object is destroyed, if it was awoken.</summary>
    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDraw(IRenderer renderer) => OnDraw(renderer);

    internal void InvokeOnGUI(Gui gui) => OnGUI(gui);

    internal void InvokeOnDestroy() => OnDestroy();

    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void InvokeOnApplicationFocus(bool focused) => OnApplicationFocus(focused);

    internal void InvokeOnApplicationQuit() => OnApplicationQuit();

}
