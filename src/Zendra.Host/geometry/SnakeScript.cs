using Zendra.Lua;

namespace Zendra.Host.Geometry;

/// <summary>
/// The Lua form of <see cref="Snake.changePointListToLineList(LuaTable)"/> (snake.lua). On LuaJIT
/// it takes the host form's place under Zendra.Snake: the compiled loop costs less than a native
/// call per table access, and it builds the same lines and raises the same errors.
/// </summary>
public static class SnakeScript
{
    /// <summary>Compiles snake.lua in the VM and returns its function.</summary>
    public static LuaFunction Load(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        using var stream = typeof(SnakeScript).Assembly.GetManifestResourceStream("zendra/snake.lua")
            ?? throw new InvalidOperationException("snake.lua is missing from the host");
        using var reader = new StreamReader(stream);
        return state.DoString(reader.ReadToEnd(), "=zendra/snake.lua")[0] as LuaFunction
            ?? throw new InvalidOperationException("snake.lua did not return its function");
    }

    /// <summary>On LuaJIT, puts the Lua form under Zendra.Snake.changePointListToLineList.</summary>
    public static void Install(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Runtime != LuaRuntimeKind.LuaJit)
        {
            return;
        }

        using var lines = Load(state);
        using var install = state.DoString("return function(f) Zendra.Snake.changePointListToLineList = f end", "=snake install")[0] as LuaFunction
            ?? throw new InvalidOperationException("the Snake install chunk returned nothing");
        install.Call(lines);
    }
}
