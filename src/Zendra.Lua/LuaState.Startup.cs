using Zendra.Lua.Binding;
using Zendra.Lua.Native;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua;

// Start-up: the native modules, the embedded scripts, the require searcher, the binding helpers.
public sealed partial class LuaState
{
    /// <summary>The looper that fires the scripts' beat events; null until <see cref="Start"/>.</summary>
    public LuaLooper? Looper { get; private set; }

    /// <summary>The routine pump; null until <see cref="Start"/>.</summary>
    public LuaRoutines? Routines { get; private set; }

    /// <summary>
    /// The binding layer's own start-up: runs its start-up script, which creates the event tables
    /// (UpdateBeat, LateUpdateBeat, FixedUpdateBeat) and the routine globals. Runs once.
    /// </summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (Looper is not null)
        {
            return;
        }

        nint L = _main;
        int top = Api.lua_gettop(L);
        try
        {
            PushHelper(L, "log");
            RunEmbedded("startup.lua", 1, 1);
            using var pumps = new LuaTable(this, Api.luaL_ref(L, LUA_REGISTRYINDEX));
            Routines = new LuaRoutines(this, pumps);
            Looper = new LuaLooper(pumps);
        }
        finally
        {
            Api.lua_settop(L, top);
        }
    }

    // LuaJIT places its machine code within 1 GB of its library, where the .NET runtime's
    // reservations (its code range and the GC's) leave only a few MiB free, found by probing
    // random addresses. Until a first area is placed, every trace aborts ("failed to allocate mcode
    // memory") after its probes and each hot loop iteration costs microseconds: far slower than the
    // interpreter. At start, fresh hot loops (each a few more probes) run until a trace exists;
    // if none can be made the compiler is turned off.
    private const string MachineCodeProbe = """
        if not (jit and jit.status()) then return false end
        local util, load = require("jit.util"), loadstring or load
        for attempt = 1, 40 do
          load("local x = 0 for i = 1, 300 do x = x + i end return x", "=jit probe")()
          if util.traceinfo(1) ~= nil then return false end
        end
        jit.off()
        jit.flush()
        return true
        """;

    /// <summary>Turns LuaJIT's compiler off (with a warning) when it cannot allocate machine code.</summary>
    private void CheckMachineCode()
    {
        nint L = _main;
        if (Api.luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(MachineCodeProbe), "=jit probe") != 0 || Api.lua_pcall(L, 0, 1, 0) != 0)
        {
            Api.lua_settop(L, 0);
            return;
        }

        bool turnedOff = Api.lua_toboolean(L, -1) != 0;
        Api.lua_settop(L, 0);
        if (turnedOff)
        {
            Log(LuaLogLevel.Warning, "LuaJIT could not allocate machine code near its library: the JIT compiler is off for this VM");
        }
    }

    /// <summary>Runs an embedded script with nargs arguments already pushed, leaving nresults results.</summary>
    private void RunEmbedded(string name, int nargs, int nresults)
    {
        byte[] code = EmbeddedScript(name);
        nint L = _main;
        if (Api.luaL_loadbuffer(L, code, "@zendra/" + name) != 0)
        {
            throw new LuaException($"{name}: {Api.lua_tostring(L, -1)}");
        }

        Api.lua_insert(L, -nargs - 1);
        if (Api.lua_pcall(L, nargs, nresults, 0) != 0)
        {
            throw new LuaException($"{name}: {Api.lua_tostring(L, -1)}");
        }
    }

    internal static byte[] EmbeddedScript(string name)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Zendra.Lua.Scripts." + name)
            ?? throw new LuaException("missing embedded script " + name);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private void OpenNativeModules()
    {
        nint L = _main;
        OpenModule(L, "pb", PbModule.OpenFunction(_runtime), "pb");
        OpenModule(L, "lpeg", _runtime.ModuleOpenFunction("lpeg.so", "luaopen_lpeg", "lua-lpeg"), "lpeg");
        OpenModule(L, "bit", _runtime.ModuleOpenFunction("bit.so", "luaopen_bit", "lua-bitop"), "bit");
        OpenModule(L, "socket.core", _runtime.ModuleOpenFunction("socket/core.so", "luaopen_socket_core", "lua-socket"), "socket");
        OpenModule(L, "cjson", _runtime.ModuleOpenFunction("cjson.so", "luaopen_cjson", "lua-cjson"), null);
        OpenModule(L, "cjson.safe", _runtime.ModuleOpenFunction("cjson.so", "luaopen_cjson_safe", "lua-cjson"), null);
    }

    /// <summary>
    /// Calls a module's open function the way require does and stores its table in package.loaded;
    /// also sets the global (older builds of these modules set it themselves, and scripts expect it).
    /// </summary>
    private void OpenModule(nint L, string name, nint open, string? global)
    {
        Api.lua_pushcfunction(L, open);
        Api.lua_pushstring(L, name);
        if (Api.lua_pcall(L, 1, 1, 0) != 0)
        {
            string msg = Api.lua_tostring(L, -1) ?? "";
            Api.lua_settop(L, 0);
            throw new LuaException($"opening the Lua module {name} failed: {msg}");
        }

        if (Api.lua_type(L, -1) != LUA_TTABLE)
        {
            Api.lua_pop(L, 1);
            return;
        }

        Api.lua_getfield(L, LUA_REGISTRYINDEX, "_LOADED");
        Api.lua_pushvalue(L, -2);
        Api.lua_setfield(L, -2, name);
        Api.lua_pop(L, 1);
        if (global is not null)
        {
            Api.lua_pushvalue(L, -1);
            Api.lua_setglobal(L, global);
        }

        Api.lua_pop(L, 1);
    }

    /// <summary>Puts the file reader in front of require's standard searchers.</summary>
    private void InstallLoader()
    {
        nint L = _main;
        Api.lua_getglobal(L, "table");
        Api.lua_getfield(L, -1, "insert");
        Api.lua_getglobal(L, "package");
        Api.lua_getfield(L, -1, "loaders");
        Api.lua_remove(L, -2);
        Api.lua_pushinteger(L, 2);
        PushHelper(L, "wrap");
        PushCallable(L, new LuaRequireLoader(this));
        if (Api.lua_pcall(L, 1, 1, 0) != 0 || Api.lua_pcall(L, 3, 0, 0) != 0)
        {
            throw new LuaException("installing the script loader failed: " + Api.lua_tostring(L, -1));
        }

        Api.lua_pop(L, 1);
    }

    /// <summary>Pushes a field of the binding helpers table.</summary>
    internal void PushHelper(nint L, string name)
    {
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, _helpersRef);
        Api.lua_getfield(L, -1, name);
        Api.lua_remove(L, -2);
    }

    /// <summary>Calls helper(name) with nargs pushed arguments; runs at set-up time only.</summary>
    internal void CallHelper(nint L, string name, int nargs, int nresults)
    {
        PushHelper(L, name);
        Api.lua_insert(L, -nargs - 1);
        if (Api.lua_pcall(L, nargs, nresults, 0) != 0)
        {
            string msg = Api.lua_tostring(L, -1) ?? "";
            Api.lua_pop(L, 1);
            throw new LuaException($"binding helper {name} failed: {msg}");
        }
    }
}
