using Zendra.Lua;

namespace Zendra.Host.Script;

/// <summary>
/// Lua's <c>print</c> in the game's VM: its line goes to the log stream as a script line (the
/// terminal, "gamelog.txt", the in-game console) rather than to the process's C output, which is
/// buffered apart from everything else and never seen in a windowed game. Values are joined with
/// tabs after <c>tostring</c>, as the standard print does.
/// </summary>
internal static class ScriptPrint
{
    private const string Code = """
        local log, tostring, select, concat = Zendra.Util.Log, tostring, select, table.concat
        function print(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
          log(concat(parts, "\t"))
        end
        """;

    public static void Install(LuaState state) => state.DoString(Code, "=zendra/print");
}
