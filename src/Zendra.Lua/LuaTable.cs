namespace Zendra.Lua;

/// <summary>
/// A host-side handle to a script table. Reads and writes are raw (no metamethods), so they are
/// safe from inside host functions. Keys are strings or 1-based integers.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    public object? this[string key]
    {
        get => State.TableGet(Checked(), key);
        set => State.TableSet(Checked(), key, value);
    }

    public object? this[int index]
    {
        get => State.TableGet(Checked(), index);
        set => State.TableSet(Checked(), index, value);
    }

    /// <summary>The length operator's value (the border of the array part).</summary>
    public int Length => State.TableLength(Checked());

    /// <summary>A string value as raw bytes (embedded zeros kept), or null.</summary>
    public byte[]? GetBytes(string key) => State.TableGetBytes(Checked(), key);

    /// <summary>All key/value pairs, in the table's own order.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs() => State.TablePairs(Checked());

    /// <summary>Makes this handle denote another table; the hold on the current one is released.</summary>
    public void Repoint(LuaTable other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!ReferenceEquals(other.State, State))
        {
            throw new LuaException("the table belongs to another Lua state");
        }

        Rebind(State.NewReference(other.Checked()));
    }

    public override string ToString() => IsDisposed ? "table (disposed)" : "table";

    private int Checked()
    {
        int r = Reference;
        return r > 0 ? r : throw new LuaException("the Lua table has been disposed");
    }
}
