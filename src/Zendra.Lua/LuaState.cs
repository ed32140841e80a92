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
    private readonly LuaNativeRuntime _runtime;
    private readonly nint _dispatch;
    private int _ownerThread;
    private readonly List<GCHandle> _handles = [];
    private readonly ConcurrentQueue<int> _pendingReleases = new();
    private readonly Dictionary<string, LuaFunction> _functionCache = new(StringComparer.Ordinal);
    private const int RecentMethods = 64;
    private readonly RecentMethod[] _recentMethods = new RecentMethod[RecentMethods];
    private readonly Action<LuaLogLevel, string>? _log;
    private readonly int _helpersRef;
    private readonly int _handlerRef;
    private readonly int _errinfoRef;
    private readonly int _collectRef;
    private nint _main;
    private readonly nint _handlerAddress;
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
        LuaRuntimeSlots.Attach(_runtime);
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
            if (Options.Runtime == LuaRuntimeKind.LuaJit)
            {
                CheckMachineCode();
            }

            Api.lua_pushlightuserdata(_main, s_errorMarker);
            PushCallable(_main, new LuaHostLog(this));
            RunEmbedded("binding.lua", 2, 1);
            Api.lua_getfield(_main, -1, "handler");
            _handlerRef = Api.luaL_ref(_main, LUA_REGISTRYINDEX);
            Api.lua_rawgeti(_main, LUA_REGISTRYINDEX, _handlerRef);
            _handlerAddress = Api.lua_topointer(_main, -1);
            Api.lua_pop(_main, 1);
            Api.lua_getfield(_main, -1, "errinfo");
            _errinfoRef = Api.luaL_ref(_main, LUA_REGISTRYINDEX);
            _helpersRef = Api.luaL_ref(_main, LUA_REGISTRYINDEX);
            Api.lua_getglobal(_main, "collectgarbage");
            _collectRef = Api.luaL_ref(_main, LUA_REGISTRYINDEX);
            Objects = new LuaObjectTable(this);
            InstallLoader();

            // The parameterless action is known without registration.
            RegisterDelegate<Action>(f => f.Run);

            // The error handler stays in slot 1, so a call from the host need not push it.
            Api.lua_settop(_main, 0);
            Api.lua_rawgeti(_main, LUA_REGISTRYINDEX, _handlerRef);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The main stack's height between calls: slot 1 holds the error handler.</summary>
    internal const int RestingTop = 1;

    public LuaOptions Options { get; }

    public LuaRuntimeKind Runtime => _runtime.Kind;

    /// <summary>The C API of this VM's runtime (for host code that builds values at speed).</summary>
    internal LuaApi Api { get; }

    /// <summary>The main lua_State*.</summary>
    internal nint Handle => _main;

    public bool IsDisposed => _main == 0;

    /// <summary>The reader behind require and DoFile; replaceable at any time.</summary>
    public LuaFileReader FileReader { get; set; }

    internal LuaObjectTable Objects { get; } = null!;

    internal LuaDelegates Delegates { get; } = new();

    /// <summary>Registry slots of the registered classes' descriptions, by instance type.</summary>
    internal Dictionary<Type, int> ClassInfos { get; } = [];

    internal List<LuaClassDescription> ClassList { get; } = [];

    /// <summary>Every registered class in registration order, with its own names and their signatures.</summary>
    public IReadOnlyList<LuaClassDescription> Classes => ClassList;

    /// <summary>The nearest registered base of a registered class's instance type, or null.</summary>
    public LuaClassDescription? BaseOf(LuaClassDescription cls)
    {
        ArgumentNullException.ThrowIfNull(cls);
        for (var t = cls.InstanceType?.BaseType; t is not null; t = t.BaseType)
        {
            if (ClassList.LastOrDefault(c => c.InstanceType == t) is { } found)
            {
                return found;
            }
        }

        return null;
    }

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

    internal LuaOwnedFunctions Owned { get; } = new();

    /// <summary>
    /// Types whose values live inside the object they are read from (a control's event): script
    /// functions tied to such a value are tied to that object. Set before registering classes.
    /// </summary>
    public Func<Type, bool>? PartTypes { get; set; }

    /// <summary>
    /// Ties a script function to the host object that keeps it: <see cref="ReleaseOwned"/> or
    /// <see cref="ReleaseGoneOwners"/> releases it when that object goes. Script functions stored
    /// in a delegate-typed field or property of an object are tied to that object by the binding.
    /// </summary>
    public void Own(object owner, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(function);
        Owned.Attach(owner, function);
    }

    /// <summary>Ties the script function a delegate was made from (when it was made from one) to owner.</summary>
    public void Own(object owner, Delegate? d)
    {
        if (d is not null && Delegates.TryGetSource(d, out var f))
        {
            Own(owner, f);
        }
    }

    /// <summary>Releases every script function tied to owner (it was destroyed); the number released.</summary>
    public int ReleaseOwned(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Owned.Release(owner);
    }

    /// <summary>Releases the functions of every owner for which gone is true; the frame loop calls it once a frame.</summary>
    public int ReleaseGoneOwners(Func<object, bool> gone)
    {
        ArgumentNullException.ThrowIfNull(gone);
        return Owned.Sweep(gone);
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

    /// <summary>
    /// Frees the slots of swept objects (<see cref="ILuaSweptObject"/>) whose userdata the collector
    /// has let go, if a collection cycle has ended since the last sweep; cheap otherwise. Pushes of
    /// such objects sweep now and then by themselves; a host that makes them in floods calls this
    /// once a frame too, so a flood's objects are let go after it ends.
    /// </summary>
    public void SweepHostObjects()
    {
        ThrowIfDisposed();
        Objects.SweepIfCollected(_main);
    }

    /// <summary>A full garbage-collection cycle.</summary>
    public void Collect()
    {
        ThrowIfDisposed();
        FlushReleases();

        // Through collectgarbage under pcall: a script's own __gc may raise an error.
        nint L = _main;
        int top = Api.lua_gettop(L);
        int bottom = PushHandler(L, top);
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, _collectRef);
        Api.lua_pushstring(L, "collect");
        PCall(L, top, bottom, 1, null);
    }

    public void AddSearchPath(string fullPath) => FileReader.AddSearchPath(fullPath);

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
            Array.Clear(_recentMethods);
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

    /// <summary>A script error caught by the binding layer: the message and the Lua traceback.</summary>
    internal void ReportScriptError(string message, string traceback)
    {
        if (Options.ScriptError is { } report)
        {
            report(message, traceback);
        }
        else
        {
            Log(LuaLogLevel.Error, traceback.Length == 0 ? message : message + "\n" + traceback);
        }
    }

    /// <summary>Pushes a C closure that runs the callable.</summary>
    internal void PushCallable(nint L, LuaCallable callable)
    {
        var handle = GCHandle.Alloc(callable);
        _handles.Add(handle);
        Api.lua_pushlightuserdata(L, GCHandle.ToIntPtr(handle));
        Api.lua_pushcclosure(L, _dispatch, 1);
    }

    private void ThrowIfDisposed()
    {
        if (_main == 0)
        {
            throw new ObjectDisposedException(nameof(LuaState));
        }

        _runtime.EnsureThread();
    }

    /// <summary>A module and function name pair remembered by <see cref="GetFunction(string, string)"/>.</summary>
    private readonly record struct RecentMethod(string Module, string Func, LuaFunction Function);
}
