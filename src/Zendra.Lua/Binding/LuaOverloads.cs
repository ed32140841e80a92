// Overloads of host functions for each parameter count. Kept together: one shape, many arities.
namespace Zendra.Lua.Binding;

/// <summary>
/// Adapts typed host delegates of zero to six parameters to the Lua stack, with one Func and one
/// Action class for each count. TryCall compares the argument count, checks each stack position
/// against its type parameter, and only then reads the arguments and calls the delegate. A Func
/// class pushes the return value and reports 1; an Action class reports 0. A mismatch gives -1
/// before anything is read or called, so the caller can try the next overload on the same stack.
/// The instances keep only their delegate, and the count passed to the base constructor must agree
/// with the one tested in TryCall.
/// </summary>
internal sealed class LuaFuncOverload<R>(Func<R> f) : LuaOverload(0)
{
    private readonly Func<R> _f = f;

    public override Type[] Parameters => [];

    public override int TryCall(LuaState s, nint L, int n)
    {
        if (n != 0)
        {
            return -1;
        }

        // The delegate runs before Push is entered, so if it throws, no result has been pushed and
        // the exception goes on to the caller of TryCall.
        LuaArg<R>.Push(s, L, _f());
        return 1;
    }
}

internal sealed class LuaActionOverload(Action f) : LuaOverload(0)
{
    private readonly Action _f = f;

    public override Type[] Parameters => [];

    public override int TryCall(LuaState s, nint L, int n)
    {
        if (n != 0)
        {
            return -1;
        }

        // 0 means the call ran and left no results; -1 means it did not run. Mixing them up would
        // make a finished action look like a mismatch.
        _f();
        return 0;
    }
}

internal sealed class LuaFuncOverload<A1, R>(Func<A1, R> f) : LuaOverload(1)
{
    private readonly Func<A1, R> _f = f;

    /// <summary>
    /// Listed in stack order, so Parameters[0] describes Lua argument 1. The array is built anew on
    /// each read.
    /// </summary>
    public override Type[] Parameters => [typeof(A1)];

    public override int TryCall(LuaState s, nint L, int n)
    {
        // The count is tested first and || stops at the first failure, so Check never looks at a
        // position beyond the arguments passed.
        if (n != 1 || !LuaArg<A1>.Check(s, L, 1))
        {
            return -1;
        }

        // Get relies on the Check above having accepted the same position for the same type; the
        // two must stay paired when either is edited.
        LuaArg<R>.Push(s, L, _f(LuaArg<A1>.Get(s, L, 1)));
        return 1;
    }
}

internal sealed class LuaActionOverload<A1>(Action<A1> f) : LuaOverload(1)
{
    private readonly Action<A1> _f = f;

    public override Type[] Parameters => [typeof(A1)];

    public override int TryCall(LuaState s, nint L, int n)
    {
        // Extra arguments are refused, not dropped: with n = 2 this returns -1 even when argument
        // 1 fits.
        if (n != 1 || !LuaArg<A1>.Check(s, L, 1))
        {
            return -1;
        }

        _f(LuaArg<A1>.Get(s, L, 1));
        return 0;
    }
}

internal sealed class LuaFuncOverload<A1, A2, R>(Func<A1, A2, R> f) : LuaOverload(2)
{
    private readonly Func<A1, A2, R> _f = f;

    public override Type[] Parameters => [typeof(A1), typeof(A2)];

    public override int TryCall(LuaState s, nint L, int n)
    {
        // For a Func<string, int, bool> called with one argument, n is 1 and the result is -1
        // before any type check. With two, position 1 is checked as string and position 2 as int,
        // and a failure of either gives -1.
        if (n != 2 || !LuaArg<A1>.Check(s, L, 1) || !LuaArg<A2>.Check(s, L, 2))
        {
            return -1;
        }

        // C# evaluates the arguments left to right, so position 1 is read before position 2, and
        // both before the delegate runs.
        LuaArg<R>.Push(s, L, _f(LuaArg<A1>.Get(s, L, 1), LuaArg<A2>.Get(s, L, 2)));
        return 1;
    }
}

internal sealed class LuaActionOverload<A1, A2>(Action<A1, A2> f) : LuaOverload(2)
{
    private readonly Action<A1, A2> _f = f;

    public override Type[] Parameters => [typeof(A1), typeof(A2)];

    public override int TryCall(LuaState s, nint L, int n)
    {
        if (n != 2 || !LuaArg<A1>.Check(s, L, 1) || !LuaArg<A2>.Check(s, L, 2))
        {
            return -1;
        }

        _f(LuaArg<A1>.Get(s, L, 1), LuaArg<A2>.Get(s, L, 2));
        return 0;
    }
}

internal sealed class LuaFuncOverload<A1, A2, A3, R>(Func<A1, A2, A3, R> f) : LuaOverload(3)
{
    private readonly Func<A1, A2, A3, R> _f = f;

    public override Type[] Parameters => [typeof(A1), typeof(A2), typeof(A3)];

    public override int TryCall(LuaState s, nint L, int n)
    {
        // All three checks finish before the first Get, so a mismatch in the last argument cannot
        // leave a call half prepared.
        if (n != 3 || !LuaArg<A1>.Check(s, L, 1) || !LuaArg<A2>.Check(s, L, 2) || !LuaArg<A3>.Check(s, L, 3))
        {
            return -1;
        }

        LuaArg<R>.Push(s, L, _f(LuaArg<A1>.Get(s, L, 1), LuaArg<A2>.Get(s, L, 2), LuaArg<A3>.Get(s, L, 3)));
        return 1;
    }
}

internal sealed class LuaActionOverload<A1, A2, A3>(Action<A1, A2, A3> f) : LuaOverload(3)
{
    private readonly Action<A1, A2, A3> _f = f;

    public override Type[] Parameters => [typeof(A1), typeof(A2), typeof(A3)];

    public override int TryCall(LuaState s, nint L, int n)
    {
        if (n != 3 || !LuaArg<A1>.Check(s, L, 1) || !LuaArg<A2>.Check(s, L, 2) || !LuaArg<A3>.Check(s, L, 3))
        {
            return -1;
        }

        _f(LuaArg<A1>.Get(s, L, 1), LuaArg<A2>.Get(s, L, 2), LuaArg<A3>.Get(s, L, 3));
        return 0;
    }
}

/// <summary>
/// For an instance operation self takes position 1 as A1, which leaves A2 to A4 for the arguments
/// the script writes after obj:Op.
/// </summary>
internal sealed class LuaFuncOverload<A1, A2, A3, A4, R>(Func<A1, A2, A3, A4, R> f) : LuaOverload(4)
{
    private readonly Func<A1, A2, A3, A4, R> _f = f;

    public override Type[] Parameters => [typeof(A1), typeof(A2), typeof(A3), typeof(A4)];

    public override int TryCall(LuaState s, nint L, int n)
    {
        if (n != 4 || !LuaArg<A1>.Check(s, L, 1) || !LuaArg<A2>.Check(s, L, 2) || !LuaArg<A3>.Check(s, L, 3) || !LuaArg<A4>.Check(s, L, 4))
        {
            return -1;
        }

        LuaArg<R>.Push(s, L, _f(LuaArg<A1>.Get(s, L, 1), LuaArg<A2>.Get(s, L, 2), LuaArg<A3>.Get(s, L, 3), LuaArg<A4>.Get(s, L, 4)));
        return 1;
    }
}

internal sealed class LuaActionOverload<A1, A2, A3, A4>(Action<A1, A2, A3, A4> f) : LuaOverload(4)
{
    private readonly Action<A1, A2, A3, A4> _f = f;

    public override Type[] Parameters => [typeof(A1), typeof(A2), typeof(A3), typeof(A4)];

    public override int TryCall(LuaState s, nint L, int n)
    {
        // Types play no part in choosing between classes of different counts: a call with four
        // arguments can only match here or in another four-argument or variable-count overload.
        if (n != 4 || !LuaArg<A1>.Check(s, L, 1) || !LuaArg<A2>.Check(s, L, 2) || !LuaArg<A3>.Check(s, L, 3) || !LuaArg<A4>.Check(s, L, 4))
        {
            return -1;
        }

        _f(LuaArg<A1>.Get(s, L, 1), LuaArg<A2>.Get(s, L, 2), LuaArg<A3>.Get(s, L, 3), LuaArg<A4>.Get(s, L, 4));
        return 0;
    }
}

internal sealed class LuaFuncOverload<A1, A2, A3, A4, A5, R>(Func<A1, A2, A3, A4, A5, R> f) : LuaOverload(5)
{
    private readonly Func<A1, A2, A3, A4, A5, R> _f = f;

    public override Type[] Parameters => [typeof(A1), typeof(A2), typeof(A3), typeof(A4), typeof(A5)];

    public override int TryCall(LuaState s, nint L, int n)
    {
        if (n != 5 || !LuaArg<A1>.Check(s, L, 1) || !LuaArg<A2>.Check(s, L, 2) || !LuaArg<A3>.Check(s, L, 3) || !LuaArg<A4>.Check(s, L, 4) || !LuaArg<A5>.Check(s, L, 5))
        {
            return -1;
        }

        // The index in each Get must equal the number of its type parameter; a swapped pair of the
        // same type would still compile and pass the checks.
        LuaArg<R>.Push(s, L, _f(LuaArg<A1>.Get(s, L, 1), LuaArg<A2>.Get(s, L, 2), LuaArg<A3>.Get(s, L, 3), LuaArg<A4>.Get(s, L, 4), LuaArg<A5>.Get(s, L, 5)));
        return 1;
    }
}

internal sealed class LuaActionOverload<A1, A2, A3, A4, A5>(Action<A1, A2, A3, A4, A5> f) : LuaOverload(5)
{
    private readonly Action<A1, A2, A3, A4, A5> _f = f;

    public override Type[] Parameters => [typeof(A1), typeof(A2), typeof(A3), typeof(A4), typeof(A5)];

    public override int TryCall(LuaState s, nint L, int n)
    {
        if (n != 5 || !LuaArg<A1>.Check(s, L, 1) || !LuaArg<A2>.Check(s, L, 2) || !LuaArg<A3>.Check(s, L, 3) || !LuaArg<A4>.Check(s, L, 4) || !LuaArg<A5>.Check(s, L, 5))
        {
            return -1;
        }

        _f(LuaArg<A1>.Get(s, L, 1), LuaArg<A2>.Get(s, L, 2), LuaArg<A3>.Get(s, L, 3), LuaArg<A4>.Get(s, L, 4), LuaArg<A5>.Get(s, L, 5));
        return 0;
    }
}

/// <summary>
/// Six is the largest count here: a static operation with six parameters, or an instance one with
/// self and five more.
/// </summary>
internal sealed class LuaFuncOverload<A1, A2, A3, A4, A5, A6, R>(Func<A1, A2, A3, A4, A5, A6, R> f) : LuaOverload(6)
{
    private readonly Func<A1, A2, A3, A4, A5, A6, R> _f = f;

    public override Type[] Parameters => [typeof(A1), typeof(A2), typeof(A3), typeof(A4), typeof(A5), typeof(A6)];

    public override int TryCall(LuaState s, nint L, int n)
    {
        if (n != 6 || !LuaArg<A1>.Check(s, L, 1) || !LuaArg<A2>.Check(s, L, 2) || !LuaArg<A3>.Check(s, L, 3) || !LuaArg<A4>.Check(s, L, 4) || !LuaArg<A5>.Check(s, L, 5) || !LuaArg<A6>.Check(s, L, 6))
        {
            return -1;
        }

        LuaArg<R>.Push(s, L, _f(LuaArg<A1>.Get(s, L, 1), LuaArg<A2>.Get(s, L, 2), LuaArg<A3>.Get(s, L, 3), LuaArg<A4>.Get(s, L, 4), LuaArg<A5>.Get(s, L, 5), LuaArg<A6>.Get(s, L, 6)));
        return 1;
    }
}

internal sealed class LuaActionOverload<A1, A2, A3, A4, A5, A6>(Action<A1, A2, A3, A4, A5, A6> f) : LuaOverload(6)
{
    private readonly Action<A1, A2, A3, A4, A5, A6> _f = f;

    public override Type[] Parameters => [typeof(A1), typeof(A2), typeof(A3), typeof(A4), typeof(A5), typeof(A6)];

    public override int TryCall(LuaState s, nint L, int n)
    {
        if (n != 6 || !LuaArg<A1>.Check(s, L, 1) || !LuaArg<A2>.Check(s, L, 2) || !LuaArg<A3>.Check(s, L, 3) || !LuaArg<A4>.Check(s, L, 4) || !LuaArg<A5>.Check(s, L, 5) || !LuaArg<A6>.Check(s, L, 6))
        {
            return -1;
        }

        // The delegate's effects are final once it is called, so no -1 may be returned after this
        // point, or a later overload could run as well.
        _f(LuaArg<A1>.Get(s, L, 1), LuaArg<A2>.Get(s, L, 2), LuaArg<A3>.Get(s, L, 3), LuaArg<A4>.Get(s, L, 4), LuaArg<A5>.Get(s, L, 5), LuaArg<A6>.Get(s, L, 6));
        return 0;
    }
}
