using System.Runtime.CompilerServices;
using Zendra.Lua.Binding;
using static Zendra.Lua.Native.LuaMacros;

namespace Zendra.Lua;

// Running chunks and calling references: every call goes through lua_pcall with the error handler.
public sealed partial class LuaState
{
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
        int bottom = PushHandler(L, top);
        int status = Api.luaL_loadbuffer(L, code, chunkName);
        if (status != 0)
        {
            string msg = Api.lua_tostring(L, -1) ?? "syntax error";
            Api.lua_settop(L, top);
            throw new LuaScriptException(msg, "");
        }

        return PCall(L, top, bottom, 0, chunkName);
    }

    /// <summary>Compiles a chunk without running it: null when it compiles, else the parser's message ("name:line: ...").</summary>
    public string? Compile(ReadOnlySpan<byte> code, string chunkName)
    {
        ThrowIfDisposed();
        EnterThread();
        nint L = _main;
        int top = Api.lua_gettop(L);
        int status = Api.luaL_loadbuffer(L, code, chunkName);
        string? message = status == 0 ? null : Api.lua_tostring(L, -1) ?? "syntax error";
        Api.lua_settop(L, top);
        return message;
    }

    /// <summary>Runs a script file read through the file reader (name with or without ".lua").</summary>
    public object?[] DoFile(string name)
    {
        ThrowIfDisposed();
        byte[] bytes = FileReader.ReadFile(name)
            ?? throw new LuaException($"cannot open {name}: No such file or directory{FileReader.DescribeLocations(name)}");
        return DoBuffer(bytes, "@" + (name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua"));
    }

    internal object?[] CallReference(int reference, ReadOnlySpan<object?> args, string? name)
    {
        nint L = BeginCall(reference, args.Length, out int top, out int bottom);
        for (int i = 0; i < args.Length; i++)
        {
            // Numbers, the common argument, are pushed here: a native call inside the guarded
            // push below would not be inlined.
            if (args[i] is double d)
            {
                Api.lua_pushnumber(L, d);
            }
            else
            {
                PushOrRestore(L, top, args[i]);
            }
        }

        return PCall(L, top, bottom, args.Length, name);
    }

    /// <summary>
    /// Pushes the function, above the error handler; arguments follow. Returns the main thread,
    /// the height to restore (top) and the slot just below the function (bottom).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal nint BeginCall(int reference, int nargs, out int top, out int bottom)
    {
        if (_main == 0)
        {
            throw new ObjectDisposedException(nameof(LuaState));
        }

        // The owner thread has been prepared for the runtime (at creation, or when the VM moved to it).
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

        bottom = PushHandler(L, top);
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return L;
    }

    /// <summary>
    /// Makes the error handler reachable for a call set up above top: the resident one in slot 1
    /// when that slot still holds it, else a copy pushed above top. Returns the slot just below
    /// the function: top, or top + 1 with a copy.
    /// </summary>
    /// <remarks>
    /// The handler is compared by address (the registry keeps it alive and the collector never
    /// moves objects), so whatever removed or covered it (a host caller's SetTop below 1, a host
    /// function's own frame when a script calls back in) only costs the copy.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int PushHandler(nint L, int top)
    {
        // Slot 1 is read as -top: both runtimes resolve a negative index in fewer steps.
        if (top >= RestingTop && Api.lua_topointer(L, -top) == _handlerAddress)
        {
            return top;
        }

        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        return top + 1;
    }

    /// <summary>The stack index of the handler for a call whose function sits above bottom.</summary>
    private static int ErrorFunction(int top, int bottom) => bottom == top ? 1 : bottom;

    /// <summary>Runs the call set up by BeginCall and drops its results.</summary>
    internal void EndCall(nint L, int top, int bottom, int nargs, string? name)
    {
        if (ProtectedCall(L, nargs, 0, ErrorFunction(top, bottom), name) != 0)
        {
            var error = ReadError(L, top);
            CloseIfRequested();
            throw error;
        }

        Api.lua_settop(L, top);
        if (_closeRequested)
        {
            CloseIfRequested();
        }
    }

    /// <summary>Runs the call set up by BeginCall and converts its first result.</summary>
    internal R EndCall<R>(nint L, int top, int bottom, int nargs, string? name)
    {
        if (ProtectedCall(L, nargs, 1, ErrorFunction(top, bottom), name) != 0)
        {
            var error = ReadError(L, top);
            CloseIfRequested();
            throw error;
        }

        R result;
        int resultType = Api.lua_type(L, -1);
        if (resultType == LUA_TNIL)
        {
            result = default!;
        }
        else if (typeof(R) == typeof(double) || typeof(R) == typeof(float) || typeof(R) == typeof(int) || typeof(R) == typeof(long)
            ? resultType == LUA_TNUMBER
            : LuaArg<R>.Check(this, L, -1))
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

    /// <summary>
    /// Gets how long each call from the host into the scripts took (Stopwatch ticks; outermost
    /// calls only, named by <see cref="LuaFunction.Name"/> or the chunk), while set: the profiler.
    /// </summary>
    public LuaCallTimes? CallTimed { get; set; }

    /// <summary>Stopwatch ticks spent in the scripts' outermost calls while <see cref="CallTimed"/> was set.</summary>
    public long ScriptTicks { get; private set; }

    /// <summary>lua_pcall that keeps count of host calls in progress (a close waits for them); name is what a timed call counts under.</summary>
    private int ProtectedCall(nint L, int nargs, int nresults, int errfunc, string? name)
    {
        var timed = _depth == 0 ? CallTimed : null;

        // lua_pcall cannot throw: host functions never let an exception out.
        if (timed is null)
        {
            _depth++;
            int untimed = Api.lua_pcall(L, nargs, nresults, errfunc);
            _depth--;
            return untimed;
        }

        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _depth++;
        int status = Api.lua_pcall(L, nargs, nresults, errfunc);
        _depth--;
        long spent = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        ScriptTicks += spent;
        timed.Add(name ?? "(function)", spent);
        return status;
    }

    /// <summary>
    /// Makes the calling thread the Lua thread. A VM runs on one thread at a time: entering it
    /// while a call is in progress on another thread fails instead of corrupting the VM.
    /// </summary>
    private void EnterThread()
    {
        // A thread's cached id reads cheaper than the runtime's; it is 0 until first read.
        if (s_threadId != _ownerThread)
        {
            EnterOtherThread();
        }
    }

    private void EnterOtherThread()
    {
        int me = Environment.CurrentManagedThreadId;
        s_threadId = me;
        if (me != _ownerThread)
        {
            if (_depth > 0)
            {
                throw new InvalidOperationException("the Lua VM is in use on another thread");
            }

            _ownerThread = me;
            _runtime.EnsureThread();
        }
    }

    [ThreadStatic]
    private static int s_threadId;

    private void CloseIfRequested()
    {
        if (_closeRequested && _depth == 0)
        {
            Dispose();
        }
    }

    /// <summary>
    /// Calls the function below nargs arguments (it sits just above bottom) and returns all its
    /// results. Restores the stack to top.
    /// </summary>
    private object?[] PCall(nint L, int top, int bottom, int nargs, string? name)
    {
        int status = ProtectedCall(L, nargs, LUA_MULTRET, ErrorFunction(top, bottom), name);
        if (status != 0)
        {
            var error = ReadError(L, top);
            CloseIfRequested();
            throw error;
        }

        int n = Api.lua_gettop(L) - bottom;
        object?[] results;
        if (n == 1)
        {
            // The common single result: a number is boxed without the general conversion.
            results = [Api.lua_type(L, -1) == LUA_TNUMBER ? LuaNumberBoxes.Box(Api.lua_tonumber(L, -1)) : ToObject(L, -1)];
        }
        else
        {
            results = n == 0 ? [] : new object?[n];
            for (int i = 0; i < n; i++)
            {
                results[i] = ToObject(L, bottom + 1 + i);
            }
        }

        Api.lua_settop(L, top);
        if (_closeRequested)
        {
            CloseIfRequested();
        }

        return results;
    }
}
