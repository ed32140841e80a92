namespace Zendra.Lua;

/// <summary>A host function written against the stack; returns the number of results it pushed.</summary>
public delegate int LuaRawFunction(LuaCall call);
