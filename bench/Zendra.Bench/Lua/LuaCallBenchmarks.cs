using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Zendra.Lua;
using Zendra.Lua.Native;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Bench.Lua;

/// <summary>
/// Lua → host: a script loop calling a registered static operation with two numbers, against
/// the same loop calling a bare lua_CFunction that does the same work through the C API.
/// </summary>
public class LuaCallsHostBenchmarks
{
    private const int Calls = 1000;
    private static LuaApi? s_api;
    private LuaState _lua = null!;
    private LuaFunction _rawLoop = null!;
    private LuaFunction _boundLoop = null!;
    private LuaFunction _instanceLoop = null!;
    private LuaFunction _propertyLoop = null!;
    private LuaFunction _plainInstanceLoop = null!;
    private LuaFunction _inheritedLoop = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public unsafe void Setup()
    {
        _lua = new LuaState(new LuaOptions { Runtime = Runtime });
        s_api = _lua.Api;
        _lua.Api.lua_pushcfunction(_lua.Handle, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&RawAdd);
        _lua.Api.lua_setglobal(_lua.Handle, "rawadd");
        using (var r = _lua.BeginRegistration())
        {
            r.StaticClass("Zendra", "Bench", c => c.Static("Add", (double a, double b) => a + b));
            r.Class<Counter>("Zendra", "Counter", c => c
                .New(() => new Counter())
                .Instance("Add", (Counter k, double a, double b) => a + b + k.Value)
                .Property("Value", k => k.Value));
            r.Class<Adder>("Zendra", "Adder", c => c
                .New(() => new Adder())
                .Instance("Add", (Adder k, double a, double b) => a + b));
            r.Class<Level1>("Zendra", "Level1", c => c
                .Instance("Add", (Level1 k, double a, double b) => a + b)
                .Property("One", k => k.One));
            r.Class<Level2>("Zendra", "Level2", c => c.Property("Two", k => k.Two));
            r.Class<Level3>("Zendra", "Level3", c => c.New(() => new Level3()).Property("Three", k => k.Three));
        }

        string loop = "return function() local f = {0} local s = 0 for i = 1, " + Calls + " do s = f(i, 2) end return s end";
        _rawLoop = (LuaFunction)_lua.DoString(loop.Replace("{0}", "rawadd", StringComparison.Ordinal))[0]!;
        _boundLoop = (LuaFunction)_lua.DoString(loop.Replace("{0}", "Zendra.Bench.Add", StringComparison.Ordinal))[0]!;
        _instanceLoop = (LuaFunction)_lua.DoString(
            "return function() local k = Zendra.Counter.New() local s = 0 for i = 1, " + Calls + " do s = k:Add(i, 2) end return s end")[0]!;
        _plainInstanceLoop = (LuaFunction)_lua.DoString(
            "return function() local k = Zendra.Adder.New() local s = 0 for i = 1, " + Calls + " do s = k:Add(i, 2) end return s end")[0]!;
        _inheritedLoop = (LuaFunction)_lua.DoString(
            "return function() local k = Zendra.Level3.New() local s = 0 for i = 1, " + Calls + " do s = k:Add(i, 2) + k.One end return s end")[0]!;
        _propertyLoop = (LuaFunction)_lua.DoString(
            "return function() local k = Zendra.Counter.New() local s = 0 for i = 1, " + Calls + " do s = s + k.Value end return s end")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public object? RawCFunction() => _rawLoop.Invoke();

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? BoundStaticMethod() => _boundLoop.Invoke();

    /// <summary>obj:Add(i, 2): method lookup through the instance metatable, then the self check.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public object? BoundInstanceMethod() => _instanceLoop.Invoke();

    /// <summary>obj:Add(i, 2) on a class without properties: the method is found without a Lua function.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public object? BoundInstanceMethodNoProperties() => _plainInstanceLoop.Invoke();

    /// <summary>obj:Add(i, 2) + obj.One, both declared two classes up the hierarchy.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public object? BoundInheritedMethodAndProperty() => _inheritedLoop.Invoke();

    /// <summary>obj.Value: the property getter behind the instance metatable.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public object? BoundPropertyGet() => _propertyLoop.Invoke();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(nint L)
    {
        var api = s_api!;
        api.lua_pushnumber(L, api.lua_tonumber(L, 1) + api.lua_tonumber(L, 2));
        return 1;
    }
}

/// <summary>The root of a three-level hierarchy for the inherited-member benchmark.</summary>
public class Level1
{
    public double One => 1;
}

public class Level2 : Level1
{
    public double Two => 2;
}

public sealed class Level3 : Level2
{
    public double Three => 3;
}

/// <summary>A host class with methods only.</summary>
public sealed class Adder;

/// <summary>A host object for the instance benchmarks.</summary>
public sealed class Counter
{
    public double Value { get; } = 1;
}

/// <summary>Host → Lua: calling a cached function reference against a bare lua_pcall of the same function.</summary>
public class HostCallsLuaBenchmarks
{
    private LuaState _lua = null!;
    private LuaFunction _add = null!;
    private int _ref;
    private int _hRef;
    private nint _residentHandler;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState(new LuaOptions { Runtime = Runtime });
        _lua.DoString("function add(a, b) return a + b end");
        _add = _lua.GetFunction("add")!;
        var api = _lua.Api;
        api.lua_getglobal(_lua.Handle, "add");
        _ref = api.luaL_ref(_lua.Handle, LUA_REGISTRYINDEX);
        _lua.DoString("function benchhandler(e) return e end");
        api.lua_getglobal(_lua.Handle, "benchhandler");
        _hRef = api.luaL_ref(_lua.Handle, LUA_REGISTRYINDEX);

        // Between calls the VM keeps its own handler in slot 1.
        _residentHandler = api.lua_topointer(_lua.Handle, 1);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public double RawPcall()
    {
        var api = _lua.Api;
        nint L = _lua.Handle;
        api.lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        api.lua_pushnumber(L, 1);
        api.lua_pushnumber(L, 2);
        if (api.lua_pcall(L, 2, 1, 0) != 0)
        {
            throw new InvalidOperationException();
        }

        double r = api.lua_tonumber(L, -1);
        api.lua_pop(L, 1);
        return r;
    }

    [Benchmark]
    public object? FunctionCall() => _add.Call(1.0, 2.0)[0];

    /// <summary>The raw call with what every host call adds: the traceback handler and restoring the stack top.</summary>
    [Benchmark]
    public double RawPcallWithHandler()
    {
        var api = _lua.Api;
        nint L = _lua.Handle;
        int top = api.lua_gettop(L);
        api.lua_rawgeti(L, LUA_REGISTRYINDEX, _hRef);
        api.lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        api.lua_pushnumber(L, 1);
        api.lua_pushnumber(L, 2);
        if (api.lua_pcall(L, 2, 1, top + 1) != 0)
        {
            throw new InvalidOperationException();
        }

        double r = api.lua_tonumber(L, -1);
        api.lua_settop(L, top);
        return r;
    }

    /// <summary>
    /// The raw call with the handler the way host calls reach it: found in slot 1 (one check of
    /// its address) instead of pushed, the stack top restored.
    /// </summary>
    [Benchmark]
    public double RawPcallWithResidentHandler()
    {
        var api = _lua.Api;
        nint L = _lua.Handle;
        int top = api.lua_gettop(L);
        int errfunc = 1;
        if (top < 1 || api.lua_topointer(L, -top) != _residentHandler)
        {
            api.lua_rawgeti(L, LUA_REGISTRYINDEX, _hRef);
            errfunc = top + 1;
        }

        api.lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        api.lua_pushnumber(L, 1);
        api.lua_pushnumber(L, 2);
        if (api.lua_pcall(L, 2, 1, errfunc) != 0)
        {
            throw new InvalidOperationException();
        }

        double r = api.lua_tonumber(L, -1);
        api.lua_settop(L, top);
        return r;
    }

    /// <summary>Only the allocations of FunctionCall: the caller's two argument boxes and a one-element result array.</summary>
    [Benchmark]
    public object ArgumentBoxesAndResultArray() => OneResult(1.0, 2.0);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static object?[] OneResult(params ReadOnlySpan<object?> args) => [args[0]];

    [Benchmark]
    public double FunctionInvokeTyped() => _add.Invoke<double, double, double>(1.0, 2.0);
}
