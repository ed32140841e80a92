using Xunit;

using Zendra.Lua;

namespace Zendra.Host.Tests.Core;

/// <summary>VM tests run once per Lua runtime.</summary>
public static class Runtimes
{
    public static TheoryData<LuaRuntimeKind> All => new(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit);
}
