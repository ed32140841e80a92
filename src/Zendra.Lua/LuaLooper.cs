namespace Zendra.Lua;

/// <summary>
/// Fires the scripts' event tables "UpdateBeat", "LateUpdateBeat" and "FixedUpdateBeat". The
/// host's frame loop calls these; a failing listener is logged and the others still run.
/// </summary>
public sealed class LuaLooper
{
    private readonly LuaFunction _update;
    private readonly LuaFunction _late;
    private readonly LuaFunction _fixed;

    internal LuaLooper(LuaTable pumps)
    {
        _update = (LuaFunction)pumps["beatupdate"]!;
        _late = (LuaFunction)pumps["beatlate"]!;
        _fixed = (LuaFunction)pumps["beatfixed"]!;
        _update.Name = "UpdateBeat";
        _late.Name = "LateUpdateBeat";
        _fixed.Name = "FixedUpdateBeat";
    }

    /// <summary>Fires UpdateBeat (listeners get the frame's delta and unscaled delta).</summary>
    public void Update(double deltaTime, double unscaledDeltaTime) => _update.CallLoggingErrors(deltaTime, unscaledDeltaTime);

    public void Update(double deltaTime) => Update(deltaTime, deltaTime);

    /// <summary>Fires LateUpdateBeat.</summary>
    public void LateUpdate() => _late.CallLoggingErrors();

    /// <summary>Fires FixedUpdateBeat (listeners get the fixed step).</summary>
    public void FixedUpdate(double fixedDeltaTime) => _fixed.CallLoggingErrors(fixedDeltaTime);
}
