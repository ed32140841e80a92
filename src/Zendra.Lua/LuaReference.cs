namespace Zendra.Lua;

/// <summary>
/// A registry reference to a Lua value. Dispose releases it on the Lua thread; a reference that is
/// only collected is queued and released on the VM's next call (finalizers never touch the VM).
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    ~LuaReference()
    {
        int r = _ref;
        if (r > 0)
        {
            State.QueueRelease(r);
        }
    }

    public LuaState State { get; }

    public bool IsDisposed => _ref <= 0;

    /// <summary>The registry slot; only valid while not disposed.</summary>
    internal int Reference => _ref;

    /// <summary>Whether both denote the same Lua value (raw equality: the same function or table); false once either is disposed.</summary>
    public bool SameValue(LuaReference other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return !IsDisposed && !other.IsDisposed && ReferenceEquals(State, other.State) && State.RawEqual(_ref, other._ref);
    }

    public void Dispose()
    {
        int r = _ref;
        _ref = 0;
        if (r > 0)
        {
            State.Release(r);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Makes this handle denote another value (given as a registry slot it now owns), releasing the old one.</summary>
    private protected void Rebind(int reference)
    {
        int old = _ref;
        _ref = reference;
        if (old > 0)
        {
            State.Release(old);
        }
    }
}
