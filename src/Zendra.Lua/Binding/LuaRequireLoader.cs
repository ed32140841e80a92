/*
 * Turns a module name into a reader path and compiles the bytes found, leaving the chunk for
 * require to run.
 */
using Zendra.Lua.Native;

namespace Zendra.Lua.Binding;

/// <summary>The require searcher over the file reader ("a.b" reads "a/b").</summary>
internal sealed class LuaRequireLoader(LuaState state) : LuaCallable(state)
{
    public override int Invoke(nint L)
    {
        var api = State.Api;
        string name = api.lua_tostring(L, 1) ?? "";
        string file = name.Replace('.', '/');
        byte[]? bytes = State.FileReader.ReadFile(file);
        if (bytes is null)
        {
            // Returned as a string, not raised, so require can go on to its next searcher.
            api.lua_pushstring(L, $"\n\tno file '{file}' in the script reader");
            return 1;
        }

        // The leading @ makes Lua report the chunk as a file.
        if (api.luaL_loadbuffer(L, bytes, "@" + file + ".lua") != 0)
        {
            string msg = api.lua_tostring(L, -1) ?? "syntax error";
            return State.PushError(L, $"error loading module '{name}':\n\t{msg}");
        }

        return 1;
    }
}
