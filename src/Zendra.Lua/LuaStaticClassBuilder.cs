namespace Zendra.Lua;

/// <summary>Registration of a class that has only static members (a C# static class, for one).</summary>
public sealed class LuaStaticClassBuilder : LuaClassBuilderBase<LuaStaticClassBuilder>
{
    internal LuaStaticClassBuilder(LuaState state, string fullName) : base(state, fullName)
    {
    }
}
