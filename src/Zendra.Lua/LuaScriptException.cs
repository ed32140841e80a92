namespace Zendra.Lua;

/// <summary>A script error raised while the host ran a chunk or called a script function.</summary>
public sealed class LuaScriptException : LuaException
{
    public LuaScriptException()
    {
    }

    public LuaScriptException(string message) : base(message)
    {
    }

    public LuaScriptException(string message, Exception inner) : base(message, inner)
    {
    }

    public LuaScriptException(string message, string? luaTraceback) : base(message)
    {
        LuaTraceback = luaTraceback ?? "";

        // The engine's log reads the traceback under this key (it knows nothing of Lua), so a
        // script error caught anywhere in the frame loop is shown with its Lua frames.
        Data[ScriptStackKey] = LuaTraceback;
    }

    /// <summary>The key the host's log looks under for a script traceback.</summary>
    public const string ScriptStackKey = "Zendra.ScriptStack";

    /// <summary>The Lua stack at the point of the error ("stack traceback:" and its lines), or empty.</summary>
    public string LuaTraceback { get; } = "";

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : Message + Environment.NewLine + LuaTraceback + Environment.NewLine + base.ToString();
}
