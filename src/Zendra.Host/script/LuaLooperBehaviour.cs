using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script;

/// <summary>
/// The binding layer's looper on the long-lived object: fires "UpdateBeat" every frame,
/// "LateUpdateBeat" every late frame and "FixedUpdateBeat" every physics step.
/// </summary>
public sealed class LuaLooperBehaviour : Behaviour
{
    private LuaState? _state;

    public LuaState? luaState
    {
        get => _state;
        set => _state = value;
    }

    protected override void Update()
    {
        if (Looper() is { } looper)
        {
            looper.Update(World.Time.DeltaTime, World.Time.UnscaledDeltaTime);
        }
    }

    protected override void LateUpdate() => Looper()?.LateUpdate();

    protected override void FixedUpdate() => Looper()?.FixedUpdate(World.Time.FixedDeltaTime);

    protected override void OnDestroy() => _state = null;

    private LuaLooper? Looper() => _state is { IsDisposed: false } state ? state.Looper : null;
}
