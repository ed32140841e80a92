using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Zendra.Lua.Binding;
using Zendra.Lua.Native;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua;

/// <summary>
/// One Lua VM. Everything runs on the thread that created it (the frame-loop thread); every
/// call into Lua goes through lua_pcall, so a script error never unwinds through host code.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    // The error marker host functions return in place of a result; an opaque light userdata.
    private static readonly nint s_errorMarker = 0x5A454E44;

    private readonly LuaNativeRuntime _runtime;
    private readonly nint _dispatch;
    private int _ownerThread;
    private readonly List<GCHandle> _handles = [];
    private readonly ConcurrentQueue<int> _pendingReleases = new();
    private readonly Dictionary<string, LuaFunction> _functionCache = new(StringComparer.Ordinal);
    private readonly Action<LuaLogLevel, string>? _log;
    private readonly int _helpersRef;
    private readonly int _handlerRef;
    private readonly int _errinfoRef;
    private readonly int _collectRef;
    private nint _main;
    private int _pendingCount;
    private int _depth;
    private bool _closeRequested;

    public LuaState(LuaOptions? options = null)
    {
        Options = options ?? new LuaOptions();
        _log = Options.Log;
        FileReader = Options.FileReader ?? new LuaFileReader();
        _runtime = LuaNativeRuntime.Load(Options.Runtime, Options.LibraryDirectories);
        Api = _runtime.Api;
        LuaCallbacks.Attach(_runtime);
        _dispatch = LuaCallbacks.DispatchFor(_runtime.Kind);
        _ownerThread = Environment.CurrentManagedThreadId;
        _runtime.EnsureThread();

        _main = Api.luaL_newstate();
        if (_main == 0)
        {
            throw new LuaException($"could not create a {Options.Runtime} Lua state (out of memory)");
        }

        try
        {
            Api.luaL_openlibs(_main);
            OpenNativeModules();
            Api.lua_settop(_main, 0);

            Api.lua_pushlightuserdata(_main, s_errorMarker);
            PushCallable(_main, new HostLog(this));
            RunEmbedded("binding.lua", 2, 1);
            Api.lua_getfield(_main, -1, "handler");
            _handlerRef = Api.luaL_ref(_main, LUA_REGISTRYINDEX);
            Api.lua_getfield(_main, -1, "errinfo");
            _errinfoRef = Api.luaL_ref(_main, LUA_REGISTRYINDEX);
            _helpersRef = Api.luaL_ref(_main, LUA_REGISTRYINDEX);
            Api.lua_getglobal(_main, "collectgarbage");
            _collectRef = Api.luaL_ref(_main, LUA_REGISTRYINDEX);
            Objects = new LuaObjectTable(this);
            InstallLoader();

            // The parameterless action is known without registration.
            RegisterDelegate<Action>(f => () => f.Call());
            Api.lua_settop(_main, 0);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public LuaOptions Options { get; }

    public LuaRuntimeKind Runtime => _runtime.Kind;

    /// <summary>The C API of this VM's runtime (for host code that builds values at speed).</summary>
    public LuaApi Api { get; }

    /// <summary>The main lua_State*.</summary>
    public nint Handle => _main;

    public bool IsDisposed => _main == 0;

    /// <summary>The reader behind require and DoFile; replaceable at any time.</summary>
    public LuaFileReader FileReader { get; set; }

    internal LuaObjectTable Objects { get; } = null!;

    internal LuaDelegates Delegates { get; } = new();

    /// <summary>Registry slots of the registered classes' descriptions, by instance type.</summary>
    internal Dictionary<Type, int> ClassInfos { get; } = [];

    /// <summary>Registered classes already linked to their registered base.</summary>
    internal HashSet<Type> LinkedClasses { get; } = [];

    /// <summary>References dropped without Dispose (or on another thread) that wait for the next call.</summary>
    internal int PendingReleaseCount => Volatile.Read(ref _pendingCount);

    /// <summary>How many host objects scripts currently hold.</summary>
    public int HostObjectCount => Objects.Count;

    /// <summary>Starts registering classes; dispose the result to finish (links bases, logs the time taken).</summary>
    public LuaRegistration BeginRegistration()
    {
        ThrowIfDisposed();
        return new LuaRegistration(this);
    }

    /// <summary>Lets script functions be passed wherever a D is expected.</summary>
    public void RegisterDelegate<D>(Func<LuaFunction, D> factory)
        where D : Delegate
    {
        ArgumentNullException.ThrowIfNull(factory);
        Delegates.Register(typeof(D), f => factory(f));
    }

    /// <summary>Releases the script function a delegate was made from (when it was made from one).</summary>
    public bool ReleaseDelegate(Delegate? d)
    {
        if (d is not null && Delegates.TryGetSource(d, out var f))
        {
            f.Dispose();
            return true;
        }

        return false;
    }

    /// <summary>Memory in use by the VM, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            ThrowIfDisposed();
            return (Api.lua_gc(_main, LUA_GCCOUNT, 0) * 1024L) + Api.lua_gc(_main, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>A full garbage-collection cycle.</summary>
    public void Collect()
    {
        ThrowIfDisposed();
        FlushReleases();

        // Through collectgarbage under pcall: a script's own __gc may raise an error.
        nint L = _main;
        int top = Api.lua_gettop(L);
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, _collectRef);
        Api.lua_pushstring(L, "collect");
        PCall(L, top, 1);
    }

    public void AddSearchPath(string fullPath) => FileReader.AddSearchPath(fullPath);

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

    /// <summary>Runs a chunk of code and returns what it returned.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(code);
        return DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), chunkName);
    }

    /// <summary>Runs a chunk given as bytes; chunkName shows in error positions.</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        ThrowIfDisposed();
        EnterThread();
        FlushReleases();
        nint L = _main;
        int top = Api.lua_gettop(L);
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        int status = Api.luaL_loadbuffer(L, code, chunkName);
        if (status != 0)
        {
            string msg = Api.lua_tostring(L, -1) ?? "syntax error";
            Api.lua_settop(L, top);
            throw new LuaScriptException(msg, "");
        }

        return PCall(L, top, 0);
    }

    /// <summary>Runs a script file read through the file reader (name with or without ".lua").</summary>
    public object?[] DoFile(string name)
    {
        ThrowIfDisposed();
        byte[] bytes = FileReader.ReadFile(name)
            ?? throw new LuaException($"cannot open {name}: No such file or directory{FileReader.DescribeLocations(name)}");
        return DoBuffer(bytes, "@" + (name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua"));
    }

    /// <summary>
    /// The function at a dotted name ("a.b.c": the field c of the table path a.b), or null.
    /// Found functions are cached under the full name.
    /// </summary>
    public LuaFunction? GetFunction(string name)
    {
        ThrowIfDisposed();
        if (_functionCache.TryGetValue(name, out var cached) && !cached.IsDisposed)
        {
            return cached;
        }

        nint L = _main;
        int top = Api.lua_gettop(L);
        try
        {
            if (!PushPath(L, name) || Api.lua_type(L, -1) != LUA_TFUNCTION)
            {
                return null;
            }

            var f = new LuaFunction(this, Api.luaL_ref(L, LUA_REGISTRYINDEX));
            _functionCache[name] = f;
            return f;
        }
        finally
        {
            Api.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Calls the function at a dotted name. When there is none, logs "Lua function {name} not exists"
    /// and returns null without calling anything.
    /// </summary>
    public object?[]? CallFunction(string name, params object?[] args)
    {
        var f = GetFunction(name);
        if (f is null)
        {
            Log(LuaLogLevel.Warning, $"Lua function {name} not exists");
            return null;
        }

        return f.Call(args);
    }

    /// <summary>Reads a value by dotted name from the globals (raw reads), or null.</summary>
    public object? GetGlobal(string name)
    {
        ThrowIfDisposed();
        nint L = _main;
        int top = Api.lua_gettop(L);
        try
        {
            return PushPath(L, name) ? ToObject(L, -1) : null;
        }
        finally
        {
            Api.lua_settop(L, top);
        }
    }

    /// <summary>Sets a global variable.</summary>
    public void SetGlobal(string name, object? value)
    {
        ThrowIfDisposed();
        nint L = _main;
        int top = Api.lua_gettop(L);
        try
        {
            Api.lua_pushstring(L, name);
            Push(L, value);
            Api.lua_rawset(L, LUA_GLOBALSINDEX);
        }
        finally
        {
            Api.lua_settop(L, top);
        }
    }

    /// <summary>Creates an empty table in this VM.</summary>
    public LuaTable NewTable(int arraySize = 0, int hashSize = 0)
    {
        ThrowIfDisposed();
        FlushReleases();
        Api.lua_createtable(_main, arraySize, hashSize);
        return new LuaTable(this, Api.luaL_ref(_main, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Closes the VM. Asked from inside a host function (a script closing its own VM), the close
    /// waits until the outermost call into Lua has returned.
    /// </summary>
    public void Dispose()
    {
        if (_depth > 0)
        {
            _closeRequested = true;
            return;
        }

        _closeRequested = false;
        nint L = _main;
        if (L != 0)
        {
            foreach (var f in _functionCache.Values)
            {
                f.Dispose();
            }

            _functionCache.Clear();
            Api.lua_close(L);
            _main = 0;
        }

        foreach (var h in _handles)
        {
            h.Free();
        }

        _handles.Clear();
    }

    internal void Log(LuaLogLevel level, string message) => _log?.Invoke(level, message);

    /// <summary>Reports a failure from a host function: the wrapper raises it as a script error.</summary>
    internal int PushError(nint L, string message)
    {
        Api.lua_checkstack(L, 2);
        Api.lua_pushlightuserdata(L, s_errorMarker);
        Api.lua_pushstring(L, message);
        return 2;
    }

    /// <summary>Pushes a C closure that runs the callable.</summary>
    internal void PushCallable(nint L, LuaCallable callable)
    {
        var handle = GCHandle.Alloc(callable);
        _handles.Add(handle);
        Api.lua_pushlightuserdata(L, GCHandle.ToIntPtr(handle));
        Api.lua_pushcclosure(L, _dispatch, 1);
    }

    internal object?[] CallReference(int reference, object?[] args)
    {
        nint L = BeginCall(reference, args.Length, out int top);
        PushArguments(L, top, args);
        return PCall(L, top, args.Length);
    }

    private void PushArguments(nint L, int top, object?[] args)
    {
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                Push(L, args[i]);
            }
        }
        catch
        {
            Api.lua_settop(L, top);
            throw;
        }
    }

    /// <summary>Pushes the error handler and the function; arguments follow. Returns the main thread.</summary>
    internal nint BeginCall(int reference, int nargs, out int top)
    {
        ThrowIfDisposed();
        EnterThread();
        if (_pendingCount != 0)
        {
            FlushReleases();
        }

        nint L = _main;
        top = Api.lua_gettop(L);
        if (nargs > LUA_MINSTACK - 4 && Api.lua_checkstack(L, nargs + 4) == 0)
        {
            throw new LuaException("Lua stack overflow");
        }

        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return L;
    }

    /// <summary>Runs the call set up by BeginCall and converts its first result.</summary>
    internal R EndCall<R>(nint L, int top, int nargs)
    {
        if (ProtectedCall(L, nargs, 1, top + 1) != 0)
        {
            var error = ReadError(L, top);
            CloseIfRequested();
            throw error;
        }

        R result;
        if (Api.lua_type(L, -1) == LUA_TNIL)
        {
            result = default!;
        }
        else if (LuaArg<R>.Check(this, L, -1))
        {
            result = LuaArg<R>.Get(this, L, -1);
        }
        else
        {
            string type = Api.luaL_typename(L, -1);
            Api.lua_settop(L, top);
            CloseIfRequested();
            throw new LuaException($"the function returned a {type}, not a {typeof(R).Name}");
        }

        Api.lua_settop(L, top);
        if (_closeRequested)
        {
            CloseIfRequested();
        }

        return result;
    }

    /// <summary>lua_pcall that keeps count of host calls in progress (a close waits for them).</summary>
    private int ProtectedCall(nint L, int nargs, int nresults, int errfunc)
    {
        // lua_pcall cannot throw: host functions never let an exception out.
        _depth++;
        int status = Api.lua_pcall(L, nargs, nresults, errfunc);
        _depth--;
        return status;
    }

    /// <summary>
    /// Makes the calling thread the Lua thread. A VM runs on one thread at a time: entering it
    /// while a call is in progress on another thread fails instead of corrupting the VM.
    /// </summary>
    private void EnterThread()
    {
        int me = Environment.CurrentManagedThreadId;
        if (me != _ownerThread)
        {
            if (_depth > 0)
            {
                throw new InvalidOperationException("the Lua VM is in use on another thread");
            }

            _ownerThread = me;
        }
    }

    private void CloseIfRequested()
    {
        if (_closeRequested && _depth == 0)
        {
            Dispose();
        }
    }

    /// <summary>
    /// Calls the function below nargs arguments; the error handler sits just above top.
    /// Restores the stack to top.
    /// </summary>
    private object?[] PCall(nint L, int top, int nargs)
    {
        int status = ProtectedCall(L, nargs, LUA_MULTRET, top + 1);
        if (status != 0)
        {
            var error = ReadError(L, top);
            CloseIfRequested();
            throw error;
        }

        int n = Api.lua_gettop(L) - top - 1;
        object?[] results = n == 0 ? [] : new object?[n];
        for (int i = 0; i < n; i++)
        {
            results[i] = ToObject(L, top + 2 + i);
        }

        Api.lua_settop(L, top);
        if (_closeRequested)
        {
            CloseIfRequested();
        }

        return results;
    }

    private LuaScriptException ReadError(nint L, int top)
    {
        string message = DescribeValue(L, -1);
        string traceback = "";
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, _errinfoRef);
        Api.lua_rawgeti(L, -1, 2);
        traceback = (Api.lua_tostring(L, -1) ?? "").TrimStart('\n');
        Api.lua_pop(L, 1);
        Api.lua_pushnil(L);
        Api.lua_rawseti(L, -2, 1);
        Api.lua_pushnil(L);
        Api.lua_rawseti(L, -2, 2);
        Api.lua_settop(L, top);
        return new LuaScriptException(message, traceback);
    }

    private string DescribeValue(nint L, int idx)
    {
        int t = Api.lua_type(L, idx);
        return t is LUA_TSTRING or LUA_TNUMBER
            ? Api.lua_tostring(L, idx) ?? ""
            : t == LUA_TNIL ? "nil" : $"(error object is a {Api.luaL_typename(L, idx)} value)";
    }

    /// <summary>Pushes the value at a dotted path from the globals; false (nothing pushed) when a step is missing.</summary>
    private bool PushPath(nint L, string name)
    {
        Api.lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = name.IndexOf('.', start);
            string part = dot < 0 ? name[start..] : name[start..dot];
            if (Api.lua_type(L, -1) != LUA_TTABLE)
            {
                Api.lua_pop(L, 1);
                return false;
            }

            Api.lua_pushstring(L, part);
            Api.lua_rawget(L, -2);
            Api.lua_remove(L, -2);
            if (dot < 0)
            {
                return true;
            }

            start = dot + 1;
        }
    }

    internal void QueueRelease(int reference)
    {
        _pendingReleases.Enqueue(reference);
        Interlocked.Increment(ref _pendingCount);
    }

    internal void Release(int reference)
    {
        if (_main == 0)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            QueueRelease(reference);
            return;
        }

        Api.luaL_unref(_main, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Releases the references whose handles were collected or dropped on another thread.</summary>
    internal void FlushReleases()
    {
        if (_main == 0)
        {
            return;
        }

        // Whoever calls into the VM is on the Lua thread.
        EnterThread();

        while (_pendingReleases.TryDequeue(out int r))
        {
            Interlocked.Decrement(ref _pendingCount);
            Api.luaL_unref(_main, LUA_REGISTRYINDEX, r);
        }
    }

    /// <summary>A new registry reference to the value that reference denotes.</summary>
    internal int NewReference(int reference)
    {
        ThrowIfDisposed();
        Api.lua_rawgeti(_main, LUA_REGISTRYINDEX, reference);
        return Api.luaL_ref(_main, LUA_REGISTRYINDEX);
    }

    private void ThrowIfDisposed()
    {
        if (_main == 0)
        {
            throw new ObjectDisposedException(nameof(LuaState));
        }

        _runtime.EnsureThread();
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
        PushCallable(L, new RequireLoader(this));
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

    /// <summary>hostlog(level, text) for the start-up script: 0 info, 1 warning, 2 error.</summary>
    private sealed class HostLog(LuaState state) : LuaCallable(state)
    {
        public override int Invoke(nint L)
        {
            var level = (LuaLogLevel)Math.Clamp((int)State.Api.lua_tonumber(L, 1), 0, 2);
            State.Log(level, State.Api.lua_tostring(L, 2) ?? "");
            return 0;
        }
    }

    /// <summary>The require searcher over the file reader ("a.b" reads "a/b").</summary>
    private sealed class RequireLoader(LuaState state) : LuaCallable(state)
    {
        public override int Invoke(nint L)
        {
            var api = State.Api;
            string name = api.lua_tostring(L, 1) ?? "";
            string file = name.Replace('.', '/');
            byte[]? bytes = State.FileReader.ReadFile(file);
            if (bytes is null)
            {
                api.lua_pushstring(L, $"\n\tno file '{file}' in the script reader");
                return 1;
            }

            if (api.luaL_loadbuffer(L, bytes, "@" + file + ".lua") != 0)
            {
                string msg = api.lua_tostring(L, -1) ?? "syntax error";
                return State.PushError(L, $"error loading module '{name}':\n\t{msg}");
            }

            return 1;
        }
    }
}
