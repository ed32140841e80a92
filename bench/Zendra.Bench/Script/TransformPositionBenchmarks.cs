using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Zendra.Bench.Host;
using Zendra.Host.Script.Bindings;
using Zendra.Lua;
using Zendra.Lua.Native;

namespace Zendra.Bench.Script;

/// <summary>
/// Reading a transform's position from Lua (a bound property that hands back a Vector3 value),
/// 1000 reads per call, against a bare lua_CFunction that pushes the same three numbers into a
/// new table. Each side runs in a VM of its own with the whole surface registered (the same heap
/// to collect), so the garbage one side leaves is not collected on the other side's clock.
/// </summary>
public class TransformPositionBenchmarks
{
    private const int Reads = 1000;
    private static LuaApi? s_api;
    private static Vector3 s_position;
    private BenchHost _host = null!;
    private LuaState _rawVm = null!;
    private LuaState _boundVm = null!;
    private LuaFunction _raw = null!;
    private LuaFunction _bound = null!;
    private LuaFunction _boundObject = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public unsafe void Setup()
    {
        _host = new BenchHost(Runtime);
        var mover = _host.World.CreateObject("Mover");
        mover.Transform.Position = new Vector3(1, 2, 3);
        s_position = mover.Transform.Position;

        _rawVm = HostBindings.CreateDescribingVm(Runtime);
        s_api = _rawVm.Api;
        _rawVm.Api.lua_pushcfunction(_rawVm.Handle, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&RawPosition);
        _rawVm.Api.lua_setglobal(_rawVm.Handle, "rawposition");
        _rawVm.SetGlobal("mover", mover.Transform);
        _raw = Loop(_rawVm, "raw(t)");

        _boundVm = HostBindings.CreateDescribingVm(Runtime);
        _boundVm.SetGlobal("mover", mover.Transform);
        _bound = Loop(_boundVm, "t.position");
        _boundObject = Loop(_boundVm, "t.gameObject");
        if (Runtime == LuaRuntimeKind.LuaJit && !Equals(JitOn(_rawVm), JitOn(_boundVm)))
        {
            // A VM that could not place machine code runs interpreted (see the binding layer's start-up).
            Console.WriteLine($"note: LuaJIT compiler on in the raw VM: {JitOn(_rawVm)}, in the bound VM: {JitOn(_boundVm)}");
        }
    }

    private static object? JitOn(LuaState vm) => vm.DoString("return jit.status()")[0];

    private static LuaFunction Loop(LuaState vm, string read) =>
        (LuaFunction)vm.DoString($$"""
            local t = mover
            local raw = rawposition
            return function() local v for i = 1, {{Reads}} do v = {{read}} end return v end
            """)[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _rawVm.Dispose();
        _boundVm.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads)]
    public object? RawTableOfThree() => _raw.Invoke();

    [Benchmark(OperationsPerInvoke = Reads)]
    public object? BoundPositionRead() => _bound.Invoke();

    /// <summary>t.gameObject: a bound property handing back a host object (the same userdata each time).</summary>
    [Benchmark(OperationsPerInvoke = Reads)]
    public object? BoundGameObjectRead() => _boundObject.Invoke();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawPosition(nint L)
    {
        var api = s_api!;
        api.lua_createtable(L, 3, 0);
        api.lua_pushnumber(L, s_position.X);
        api.lua_rawseti(L, -2, 1);
        api.lua_pushnumber(L, s_position.Y);
        api.lua_rawseti(L, -2, 2);
        api.lua_pushnumber(L, s_position.Z);
        api.lua_rawseti(L, -2, 3);
        return 1;
    }
}
