using System.Collections;
using Zendra.Lua;

namespace Zendra.Host.Net;

/// <summary>
/// The tables decoded during one frame's dispatch, held by the host until the next dispatch
/// begins. They sit in one script table in the VM, so holding costs one raw set per table and
/// letting go of a whole frame's tables costs one release.
/// </summary>
public sealed class FrameTables : IReadOnlyList<LuaTable>, ITableKeeper
{
    private LuaTable? _holder;
    private int _dataTypeKey;
    private int _dataKey;
    private LuaState? _keysVm;
    private int _count;
    private int _stackIndex;

    public int Count => _count;

    /// <summary>A new handle to the held table at <paramref name="index"/> (in the order they were made).</summary>
    public LuaTable this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
            return (LuaTable)_holder![index + 1]!;
        }
    }

    /// <summary>Lets go of every table held.</summary>
    public void Clear()
    {
        _holder?.Dispose();
        _holder = null;
        _count = 0;
    }

    public IEnumerator<LuaTable> GetEnumerator()
    {
        for (var i = 0; i < _count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Pushes the holder onto the stack for a decode; the caller restores the stack afterwards.</summary>
    internal void Begin(LuaStack w)
    {
        var lua = w.State;
        if (!ReferenceEquals(_keysVm, lua))
        {
            // The two keys of every message table, made once in each VM.
            _dataTypeKey = KeepString(w, "dataType"u8);
            _dataKey = KeepString(w, "data"u8);
            _keysVm = lua;
        }

        if (_holder is null || !ReferenceEquals(_holder.State, lua))
        {
            Clear();
            _holder = lua.NewTable();
        }

        w.Push(_holder);
        _stackIndex = w.Top;
    }

    internal void PushDataTypeKey(LuaStack w) => w.PushReferenced(_dataTypeKey);

    internal void PushDataKey(LuaStack w) => w.PushReferenced(_dataKey);

    int ITableKeeper.Keep(LuaStack w)
    {
        w.PushCopy(-1);
        w.SetIndex(_stackIndex, ++_count);
        return _count;
    }

    private static int KeepString(LuaStack w, ReadOnlySpan<byte> text)
    {
        w.PushString(text);
        return w.Reference();
    }

    void ITableKeeper.Repoint(LuaStack w, int token)
    {
        w.PushCopy(-1);
        w.SetIndex(_stackIndex, token);
    }
}
