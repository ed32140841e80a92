namespace Zendra.Lua;

/// <summary>An error of the binding layer or of a script, reported to the host caller.</summary>
public class LuaException : Exception
{
    public LuaException()
    {
    }

    public LuaException(string message) : base(message)
    {
    }

    public LuaException(string message, Exception inner) : base(message, inner)
    {
    }
}
