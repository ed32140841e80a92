using Zendra.Lua.Binding;

namespace Zendra.Lua;

/// <summary>A host-side handle to a script function.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>What the function is called in timings (<see cref="LuaState.CallTimed"/>): its dotted name when found by one.</summary>
    public string? Name { get; set; }

    /// <summary>Calls the function; script errors come back as <see cref="LuaScriptException"/>.</summary>
    public object?[] Call(params object?[] args) => Call((ReadOnlySpan<object?>)args);

    /// <summary>
    /// Calls the function with arguments in a span: a call written with its arguments in line
    /// binds here, so no argument array is allocated.
    /// </summary>
    public object?[] Call(params ReadOnlySpan<object?> args)
    {
        int r = Reference;
        if (r <= 0)
        {
            throw new LuaException("the Lua function has been disposed");
        }

        return State.CallReference(r, args, Name);
    }

    /// <summary>
    /// Calls the function for the host's frame loop, with numbers only and no result, so a frame
    /// allocates nothing: nothing runs once the state is closed, and a failure is logged rather
    /// than thrown, so one broken script does not stop the frame.
    /// </summary>
    internal void CallLoggingErrors() => CallNumbersLoggingErrors(0, 0, 0);

    internal void CallLoggingErrors(double a) => CallNumbersLoggingErrors(1, a, 0);

    internal void CallLoggingErrors(double a, double b) => CallNumbersLoggingErrors(2, a, b);

    private void CallNumbersLoggingErrors(int count, double a, double b)
    {
        var s = State;
        if (s.IsDisposed)
        {
            return;
        }

        try
        {
            nint L = s.BeginCall(Checked(), count, out int top, out int bottom);
            if (count > 0)
            {
                LuaArg<double>.Push(s, L, a);
            }

            if (count > 1)
            {
                LuaArg<double>.Push(s, L, b);
            }

            s.EndCall(L, top, bottom, count, Name);
        }
        catch (LuaScriptException ex)
        {
            s.ReportScriptError(ex.Message, ex.LuaTraceback);
        }
        catch (LuaException ex)
        {
            s.Log(LuaLogLevel.Error, ex.Message);
        }
    }

    /// <summary>Calls the function and drops its results: no boxing, no argument or result arrays.</summary>
    public void Run()
    {
        var s = State;
        nint L = s.BeginCall(Checked(), 0, out int top, out int bottom);
        s.EndCall(L, top, bottom, 0, Name);
    }

    /// <summary>Calls the function and drops its results: no boxing, no argument or result arrays.</summary>
    public void Run<A1>(A1 a1)
    {
        var s = State;
        nint L = s.BeginCall(Checked(), 1, out int top, out int bottom);
        LuaArg<A1>.Push(s, L, a1);
        s.EndCall(L, top, bottom, 1, Name);
    }

    /// <summary>Calls the function and drops its results: no boxing, no argument or result arrays.</summary>
    public void Run<A1, A2>(A1 a1, A2 a2)
    {
        var s = State;
        nint L = s.BeginCall(Checked(), 2, out int top, out int bottom);
        LuaArg<A1>.Push(s, L, a1);
        LuaArg<A2>.Push(s, L, a2);
        s.EndCall(L, top, bottom, 2, Name);
    }

    /// <summary>Calls the function and drops its results: no boxing, no argument or result arrays.</summary>
    public void Run<A1, A2, A3>(A1 a1, A2 a2, A3 a3)
    {
        var s = State;
        nint L = s.BeginCall(Checked(), 3, out int top, out int bottom);
        LuaArg<A1>.Push(s, L, a1);
        LuaArg<A2>.Push(s, L, a2);
        LuaArg<A3>.Push(s, L, a3);
        s.EndCall(L, top, bottom, 3, Name);
    }

    /// <summary>Calls the function and returns its first result (or null).</summary>
    public object? Invoke(params object?[] args)
    {
        var results = Call(args);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>Typed call without boxing: the first result converted to R (nil gives default).</summary>
    public R Invoke<R>()
    {
        var s = State;
        nint L = s.BeginCall(Checked(), 0, out int top, out int bottom);

        return s.EndCall<R>(L, top, bottom, 0, Name);
    }

    /// <summary>Typed call without boxing: the first result converted to R (nil gives default).</summary>
    public R Invoke<A1, R>(A1 a1)
    {
        var s = State;
        nint L = s.BeginCall(Checked(), 1, out int top, out int bottom);
        LuaArg<A1>.Push(s, L, a1);
        return s.EndCall<R>(L, top, bottom, 1, Name);
    }

    /// <summary>Typed call without boxing: the first result converted to R (nil gives default).</summary>
    public R Invoke<A1, A2, R>(A1 a1, A2 a2)
    {
        var s = State;
        nint L = s.BeginCall(Checked(), 2, out int top, out int bottom);
        LuaArg<A1>.Push(s, L, a1);
        LuaArg<A2>.Push(s, L, a2);
        return s.EndCall<R>(L, top, bottom, 2, Name);
    }

    /// <summary>Typed call without boxing: the first result converted to R (nil gives default).</summary>
    public R Invoke<A1, A2, A3, R>(A1 a1, A2 a2, A3 a3)
    {
        var s = State;
        nint L = s.BeginCall(Checked(), 3, out int top, out int bottom);
        LuaArg<A1>.Push(s, L, a1);
        LuaArg<A2>.Push(s, L, a2);
        LuaArg<A3>.Push(s, L, a3);
        return s.EndCall<R>(L, top, bottom, 3, Name);
    }

    private int Checked()
    {
        int r = Reference;
        return r > 0 ? r : throw new LuaException("the Lua function has been disposed");
    }

    public override string ToString() => IsDisposed ? "function (disposed)" : "function";
}
