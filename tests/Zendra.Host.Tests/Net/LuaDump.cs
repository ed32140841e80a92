/*
 * Turns a Lua value into one canonical line of text so that tests can compare whole tables as
 * strings; a Lua function installed on first use does the walk.
 */
using Zendra.Lua;

namespace Zendra.Host.Tests.Net;

/// <summary>Writes a script value as sorted, comparable text: {id=42,items={[1]={on=true}},nick="ABC"}.</summary>
internal static class LuaDump
{
    /// <summary>
    /// Numeric keys sort before the rest, because Lua raises an error when &lt; compares a number
    /// with a string; without the sort, the unspecified order of pairs would show in the text.
    /// </summary>
    private const string Dumper = """
        local function dump(v)
          if type(v) == "string" then return string.format("%q", v) end
          if type(v) ~= "table" then return tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b)
            if type(a) == type(b) then return a < b end
            return type(a) == "number"
          end)
          local parts = {}
          for _, k in ipairs(keys) do
            local name = type(k) == "number" and ("[" .. k .. "]") or k
            parts[#parts + 1] = name .. "=" .. dump(v[k])
          end
          return "{" .. table.concat(parts, ",") .. "}"
        end
        __test_dump = dump
        """;

    public static string Of(LuaState lua, object? value)
    {
        if (lua.GetGlobal("__test_dump") is null)
        {
            lua.DoString(Dumper, "dump");
        }

        return (string)lua.CallFunction("__test_dump", value)![0]!;
    }
}
