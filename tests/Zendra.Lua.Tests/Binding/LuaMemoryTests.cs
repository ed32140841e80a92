/*
 * Checks that refused calls leave neither Lua nor managed memory behind. One script makes 100,000
 * failing calls under pcall and counts those with an unexpected outcome or text. It runs twice on
 * one state, and memory is read before and after the second run, each time once both collectors
 * have finished.
 */
namespace Zendra.Lua.Tests.Binding;

/// <summary>Runs alone: it compares the process's managed heap before and after.</summary>
[CollectionDefinition(nameof(LuaMemoryTests), DisableParallelization = true)]
public sealed class LuaMemoryCollection;

[Collection(nameof(LuaMemoryTests))]
public class LuaMemoryTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Hundred_thousand_bad_calls_are_all_script_errors_and_memory_stays_flat(LuaRuntimeKind kind)
    {
        using var lua = LuaRegistrationTests.Create(kind);
        const string Loop = """
            local add, pcall = Zendra.Tools.Add, pcall
            local want = "invalid arguments to method: Zendra.Tools.Add"
            local bad = 0
            for i = 1, 100000 do
              local ok, e = pcall(add, "x", i)
              if ok or e ~= want then bad = bad + 1 end
            end
            return bad
            """;
        // This warm-up run lets one-time costs settle so that they do not count as growth.
        Assert.Equal(0.0, lua.DoString(Loop)[0]);
        lua.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long luaBefore = lua.MemoryBytes;
        long gcBefore = GC.GetTotalMemory(forceFullCollection: true);

        Assert.Equal(0.0, lua.DoString(Loop)[0]);
        lua.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long luaAfter = lua.MemoryBytes;
        long gcAfter = GC.GetTotalMemory(forceFullCollection: true);

        // Memory may shrink, so there is no lower limit; 64 KB over 100,000 calls is under one
        // byte per call.
        Assert.InRange(luaAfter - luaBefore, long.MinValue, 64 * 1024);
        Assert.InRange(gcAfter - gcBefore, long.MinValue, 2 * 1024 * 1024);
        Assert.Equal(2.0, lua.DoString("return Zendra.Tools.Add(1, 1)")[0]);
    }
}
