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
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        int status = Api.luaL_loadbuffer(L, code, chunkName);
        if (status != 0)
        {
            string msg = Api.lua_tostring(L, -1) ?? "syntax error";
            Api.lua_settop(L, top);
            throw new LuaScriptException(msg, "");
        }

        NextCallName = chunkName;
        return PCall(L, top, 0);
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

    internal object?[] CallReference(int reference, ReadOnlySpan<object?> args)
    {
        nint L = BeginCall(reference, args.Length, out int top);
        PushArguments(L, top, args);
        return PCall(L, top, args.Length);
    }

    private void PushArguments(nint L, int top, ReadOnlySpan<object?> args)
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

        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        Api.lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return L;
    }

    /// <summary>Runs the call set up by BeginCall and drops its results.</summary>
    internal void EndCall(nint L, int top, int nargs)
    {
        if (ProtectedCall(L, nargs, 0, top + 1) != 0)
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
    internal R EndCall<R>(nint L, int top, int nargs)
    {
        if (ProtectedCall(L, nargs, 1, top + 1) != 0)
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

    /// <summary>The name the next call is timed under (set just before it).</summary>
    internal string? NextCallName { get; set; }

    /// <summary>lua_pcall that keeps count of host calls in progress (a close waits for them).</summary>
    private int ProtectedCall(nint L, int nargs, int nresults, int errfunc)
    {
        var timed = _depth == 0 ? CallTimed : null;
        var name = NextCallName;
        NextCallName = null;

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
        int me = Environment.CurrentManagedThreadId;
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
                results[i] = ToObject(L, top + 2 + i);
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
