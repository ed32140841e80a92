using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Zendra.Bench.Host;
using Zendra.Lua;
using Zendra.Lua.Native;

namespace Zendra.Bench.Script;

/// <summary>
/// Reading a transform's position from Lua (a bound property that hands back a Vector3 value),
/// 1000 reads per call, against a bare lua_CFunction that pushes the same three numbers into a
/// new table.
/// </summary>
public class TransformPositionBenchmarks
{
    private const int Reads = 1000;
    private static LuaApi? s_api;
    private static Vector3 s_position;
    private BenchHost _host = null!;
    private LuaFunction _raw = null!;
    private LuaFunction _bound = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public unsafe void Setup()
    {
        _host = new BenchHost(Runtime);
        var mover = _host.World.CreateObject("Mover");
        mover.Transform.Position = new Vector3(1, 2, 3);
        s_position = mover.Transform.Position;
        var lua = _host.StartLua();
        s_api = lua.Api;
        lua.Api.lua_pushcfunction(lua.Handle, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&RawPosition);
        lua.Api.lua_setglobal(lua.Handle, "rawposition");
        lua.DoString($$"""
            local t = GameObject.Find("Mover").transform
            local raw = rawposition
            function RawReads() local v for i = 1, {{Reads}} do v = raw(t) end return v end
            function BoundReads() local v for i = 1, {{Reads}} do v = t.position end return v end
            """);
        _raw = lua.GetFunction("RawReads")!;
        _bound = lua.GetFunction("BoundReads")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads)]
    public object? RawTableOfThree() => _raw.Invoke();

    [Benchmark(OperationsPerInvoke = Reads)]
    public object? BoundPositionRead() => _bound.Invoke();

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
