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

    /// <summary>The value at a string key converted to T (nil, or a value of another type, gives default).</summary>
    public T? Get<T>(string key) => this[key] is object v ? Convert<T>(v) : default;

    /// <summary>The value at an integer key converted to T (nil, or a value of another type, gives default).</summary>
    public T? Get<T>(int index) => this[index] is object v ? Convert<T>(v) : default;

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

    // Numbers come from Lua as doubles; integer types truncate, as the argument conversion does.
    private static T? Convert<T>(object v)
    {
        if (v is T t)
        {
            return t;
        }

        if (v is not double d)
        {
            return default;
        }

        object? converted = typeof(T) == typeof(int) ? (object)(int)d
            : typeof(T) == typeof(long) ? (object)(long)d
            : typeof(T) == typeof(float) ? (object)(float)d
            : typeof(T) == typeof(short) ? (object)(short)d
            : typeof(T) == typeof(byte) ? (object)(byte)d
            : typeof(T) == typeof(uint) ? (object)(uint)d
            : null;
        return converted is T c ? c : default;
    }

    private int Checked()
    {
        int r = Reference;
        return r > 0 ? r : throw new LuaException("the Lua table has been disposed");
    }
}
