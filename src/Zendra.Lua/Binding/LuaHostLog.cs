using Zendra.Lua.Native;

namespace Zendra.Lua.Binding;

/// <summary>hostlog(level, text) for the start-up script: 0 info, 1 warning, 2 error; hostlog(3, message, traceback) a script error.</summary>
internal sealed class LuaHostLog(LuaState state) : LuaCallable(state)
{
    private const int ScriptError = 3;

    public override int Invoke(nint L)
    {
        if ((int)State.Api.lua_tonumber(L, 1) == ScriptError)
        {
            State.ReportScriptError(State.Api.lua_tostring(L, 2) ?? "", (State.Api.lua_tostring(L, 3) ?? "").TrimStart('\n'));
            return 0;
        }

        var level = (LuaLogLevel)Math.Clamp((int)State.Api.lua_tonumber(L, 1), 0, 2);
        State.Log(level, State.Api.lua_tostring(L, 2) ?? "");
        return 0;
    }
}
