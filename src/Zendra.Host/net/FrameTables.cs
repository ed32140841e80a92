using System.Collections;
using Zendra.Lua;

namespace Zendra.Host.Net;

/// <summary>
/// The tables decoded during one frame's dispatch, held by the host until the next dispatch
/// begins. They sit in one script table in the VM, kept in one registry slot that each frame
/// refills, so holding costs one raw set per table and letting go of a whole frame's tables
/// costs one raw set, with no handle made or released.
/// </summary>
public sealed class FrameTables : IReadOnlyList<LuaTable>, ITableKeeper
{
    private const int HolderSize = 8;
    private const int ReuseLimit = 256;

    private LuaState? _holderVm;
    private int _holderSlot;
    private bool _holding;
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
            var vm = _holderVm!;
            ObjectDisposedException.ThrowIf(vm.IsDisposed, vm);
            var w = new LuaStack(vm);
            var top = w.Top;
            try
            {
                w.PushReferenced(_holderSlot);
                w.GetIndex(-1, index + 1);
                return w.TableAt(-1);
            }
            finally
            {
                w.SetTop(top);
            }
        }
    }

    /// <summary>Lets go of every table held.</summary>
    public void Clear()
    {
        if (_holding && _holderVm is { IsDisposed: false } vm)
        {
            var w = new LuaStack(vm);
            if (_count <= ReuseLimit)
            {
                // A few raw sets cost less than a new holder (and its collection) every frame.
                w.PushReferenced(_holderSlot);
                for (var i = 1; i <= _count; i++)
                {
                    w.PushNil();
                    w.SetIndex(-2, i);
                }

                w.SetTop(-2);
            }
            else
            {
                // A big frame's holder is let go of whole, rather than kept at its size.
                w.PushNil();
                w.SetReferenced(_holderSlot);
                _holding = false;
            }
        }
        else
        {
            _holding = false;
        }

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

        if (!ReferenceEquals(_holderVm, lua))
        {
            // A VM made anew: the old one's slot lets go of its tables, the new one gets a slot.
            Clear();
            _holderVm = lua;
            _holderSlot = 0;
        }

        if (_holding)
        {
            w.PushReferenced(_holderSlot);
        }
        else
        {
            // Room for a few messages' tables, so that a frame's first messages do not grow it step by step.
            w.PushTable(HolderSize, 0);
            w.PushCopy(-1);
            if (_holderSlot == 0)
            {
                _holderSlot = w.Reference();
            }
            else
            {
                w.SetReferenced(_holderSlot);
            }

            _holding = true;
        }

        _stackIndex = w.Top;
    }

    /// <summary>Takes the count of held tables after a decoding script has added to the holder itself.</summary>
    internal void Counted(int count) => _count = count;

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
