/*
 * Covers the lifetime of host references to Lua values and the rules for entering a VM. References
 * dropped by the garbage collector or disposed on another thread are only queued, and the next
 * call into the state releases them, which the tests follow through PendingReleaseCount. Other
 * tests cover typed calls, references used with the wrong VM, a script that closes its own VM,
 * failing __gc handlers and entry from a second thread. Several end by checking that the Lua stack
 * is back at RestingTop.
 */
using System.Runtime.CompilerServices;

namespace Zendra.Lua.Tests;

public class LuaReferenceTests
{
    // All n become unreachable together when this returns: a collection while they are made
    // (and the release NewTable does first) cannot take some of them early.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeGarbage(LuaState lua, int n)
    {
        // The list keeps all the tables reachable until the loop is done. NoInlining keeps it out
        // of the caller's frame, where it could still be alive when GC.Collect runs.
        var held = new List<LuaTable>(n);
        for (int i = 0; i < n; i++)
        {
            held.Add(lua.NewTable());
        }
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Collected_references_are_released_on_the_next_call_not_by_the_finalizer(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        lua.Collect();
        // Measured after a full collection, so that leftovers from creating the state do not blur
        // the difference.
        long before = lua.MemoryBytes;
        MakeGarbage(lua, 2000);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizers have run but only queued their references; none has been released in Lua
        // yet.
        Assert.Equal(2000, lua.PendingReleaseCount);

        lua.DoString("return 1");
        Assert.Equal(0, lua.PendingReleaseCount);
        lua.Collect();
        // Shrinking is fine, so there is no real lower bound. The allowance is about 16 bytes for
        // each of the 2000 tables, less than an empty table takes, so leaked tables would go over
        // it.
        Assert.InRange(lua.MemoryBytes - before, long.MinValue, 32 * 1024);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Dispose_on_another_thread_is_queued_for_the_Lua_thread(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        var t = lua.NewTable();
        var worker = new Thread(t.Dispose);
        worker.Start();
        worker.Join();
        // The host object counts as disposed at once, although its Lua reference is still waiting
        // in the queue.
        Assert.True(t.IsDisposed);
        Assert.Equal(1, lua.PendingReleaseCount);
        lua.DoString("return 1");
        Assert.Equal(0, lua.PendingReleaseCount);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Typed_invoke_converts_arguments_and_result(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        lua.DoString("function f(a, b) return a .. ':' .. b end function n() return nil end function e() error('typed') end");
        Assert.Equal("x:2", lua.GetFunction("f")!.Invoke<string, int, string>("x", 2));
        Assert.Null(lua.GetFunction("n")!.Invoke<string>());
        // A nil result becomes the default of the requested type: null for string, 0 for double.
        Assert.Equal(0.0, lua.GetFunction("n")!.Invoke<double>());
        Assert.Throws<LuaScriptException>(() => lua.GetFunction("e")!.Invoke<double>());
        // f returns "a:b" here, a string that cannot be taken as a number.
        var wrongType = Assert.Throws<LuaException>(() => lua.GetFunction("f")!.Invoke<string, string, double>("a", "b"));
        Assert.Equal("the function returned a string, not a Double", wrongType.Message);
        // The script error and the failed conversion must also leave the stack balanced.
        Assert.Equal(LuaState.RestingTop, lua.Api.lua_gettop(lua.Handle));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void References_of_one_VM_are_refused_by_another(LuaRuntimeKind kind)
    {
        using var a = Runtimes.Create(kind);
        using var b = Runtimes.Create(kind);
        var t = a.NewTable();
        var ex = Assert.Throws<LuaException>(() => b.SetGlobal("t", t));
        Assert.Contains("another Lua state", ex.Message);
        // The refusal must not leave a half-pushed value on b's stack.
        Assert.Equal(LuaState.RestingTop, b.Api.lua_gettop(b.Handle));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_script_closing_its_own_VM_closes_it_after_the_call_returns(LuaRuntimeKind kind)
    {
        // There is no using here because the script itself disposes the state.
        var lua = Runtimes.Create(kind);
        using (var r = lua.BeginRegistration())
        {
            r.StaticClass(null, "Host", c => c.Static("Close", () => lua.Dispose()));
        }

        // The loop after Close needs a working VM, so a result of 100 shows that the actual
        // closing waits until the call has returned.
        var results = lua.DoString("Host.Close() local t = {} for i = 1, 100 do t[i] = i end return #t");
        Assert.Equal(new object?[] { 100.0 }, results);
        Assert.True(lua.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void A_failing_script_finalizer_is_logged_wherever_the_collection_runs(LuaRuntimeKind kind)
    {
        var log = new List<string>();
        using var lua = Runtimes.Create(kind, log);
        // newproxy(true) gives each userdata its own metatable, so 50 separate __gc handlers are
        // set. Nothing refers to the proxies once the loop ends.
        lua.DoString("""
            for i = 1, 50 do
              local p = newproxy(true)
              getmetatable(p).__gc = function() error("gc failed") end
            end
            """);

        // Allocations from the host run collection steps outside any protected call.
        for (int i = 0; i < 20000; i++)
        {
            lua.SetGlobal("s", "value " + i);
        }

        // Finishes off the proxies that the steps above have not reached yet.
        lua.Collect();
        Assert.Equal(1.0, lua.DoString("return 1")[0]);
        // Exactly 50 means that each failure is logged once, and none is lost or breaks the state.
        Assert.Equal(50, log.Count(l => l.Contains("error in __gc metamethod") && l.Contains("gc failed")));
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Entering_the_VM_from_another_thread_during_a_call_fails_cleanly(LuaRuntimeKind kind)
    {
        using var lua = Runtimes.Create(kind);
        Exception? seen = null;
        using (var r = lua.BeginRegistration())
        {
            // The callback runs while the outer DoString is still active, and Join holds it there
            // until the second thread has made its attempt.
            r.StaticClass(null, "Other", c => c.Static("Try", () =>
            {
                var t = new Thread(() =>
                {
                    try
                    {
                        lua.DoString("return 1");
                    }
                    catch (Exception ex)
                    {
                        // Caught on the worker, because an unhandled exception there would end the
                        // test process.
                        seen = ex;
                    }
                });
                t.Start();
                t.Join();
            }));
        }

        lua.DoString("Other.Try()");
        Assert.IsType<InvalidOperationException>(seen);

        // Between calls the VM may move to another thread.
        object? result = null;
        var mover = new Thread(() => result = lua.DoString("return 2")[0]);
        mover.Start();
        mover.Join();
        Assert.Equal(2.0, result);
        // The first thread can enter again after the other one has finished its call.
        Assert.Equal(3.0, lua.DoString("return 3")[0]);
    }
}
