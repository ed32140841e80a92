namespace Zendra.Lua;

/// <summary>
/// Resumes script routines (coroutine.start, coroutine.wait/step/fixedstep/endofframe and the
/// WaitFor... globals). The host calls Update once per frame before late update, FixedUpdate
/// after each fixed step, EndOfFrame after drawing. A failing routine is logged and dropped.
/// </summary>
public sealed class LuaRoutines
{
    private readonly LuaState _state;
    private readonly LuaFunction _update;
    private readonly LuaFunction _fixed;
    private readonly LuaFunction _end;
    private readonly LuaFunction _stopAll;
    private readonly LuaFunction _count;

    internal LuaRoutines(LuaState state, LuaTable pumps)
    {
        _state = state;
        _update = (LuaFunction)pumps["update"]!;
        _fixed = (LuaFunction)pumps["fixed"]!;
        _end = (LuaFunction)pumps["endofframe"]!;
        _stopAll = (LuaFunction)pumps["stopall"]!;
        _count = (LuaFunction)pumps["count"]!;
        _update.Name = "routines (frame)";
        _fixed.Name = "routines (fixed step)";
        _end.Name = "routines (end of frame)";
    }

    /// <summary>How many routines are waiting.</summary>
    public int Count => _state.IsDisposed ? 0 : Convert.ToInt32(_count.Invoke(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A new frame: advances game and real time, resumes routines that are due.</summary>
    public void Update(double deltaTime, double unscaledDeltaTime) => _update.CallLoggingErrors(deltaTime, unscaledDeltaTime);

    public void FixedUpdate() => _fixed.CallLoggingErrors();

    public void EndOfFrame() => _end.CallLoggingErrors();

    /// <summary>Forgets every waiting routine; none of them runs again.</summary>
    public void StopAll() => _stopAll.CallLoggingErrors();
}
