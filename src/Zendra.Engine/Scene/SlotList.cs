namespace Zendra.Engine.Scene;

/// <summary>
/// An ordered list whose items know their index, so removing one costs O(1): it leaves a hole,
/// and the next read closes every hole in one pass. Slots only grow along the list, so they
/// order siblings even while holes remain.
/// </summary>
internal sealed class SlotList<T>
    where T : class, ISlotItem
{
    private readonly List<T> _items = [];
    private int _holes;

    /// <summary>The items in order, without holes; read only.</summary>
    public List<T> Items
    {
        get
        {
            if (_holes > 0)
            {
                Compact();
            }

            return _items;
        }
    }

    public int Count => _items.Count - _holes;

    public bool Holds(T item) => ReferenceEquals(item.SlotOwner, this);

    public void Add(T item)
    {
        item.SlotOwner = this;
        item.Slot = _items.Count;
        _items.Add(item);
    }

    public bool Remove(T item)
    {
        if (!Holds(item))
        {
            return false;
        }

        var slot = item.Slot;
        item.SlotOwner = null;
        item.Slot = -1;
        if (slot != _items.Count - 1)
        {
            _holes++;
            return true;
        }

        // Taking from the end leaves no hole; holes it uncovers go too.
        _items.RemoveAt(slot);
        while (_holes > 0 && !IsAt(_items[^1], _items.Count - 1))
        {
            _items.RemoveAt(_items.Count - 1);
            _holes--;
        }

        return true;
    }

    public int IndexOf(T item)
    {
        if (!Holds(item))
        {
            return -1;
        }

        if (_holes > 0)
        {
            Compact();
        }

        return item.Slot;
    }

    /// <summary>Moves an item of this list to <paramref name="index"/> (clamped).</summary>
    public void Move(T item, int index)
    {
        var from = IndexOf(item);
        if (from < 0)
        {
            return;
        }

        _items.RemoveAt(from);
        index = Math.Clamp(index, 0, _items.Count);
        _items.Insert(index, item);
        for (var i = Math.Min(from, index); i < _items.Count; i++)
        {
            _items[i].Slot = i;
        }
    }

    /// <summary>Puts <paramref name="replacement"/> in the slot of <paramref name="item"/>.</summary>
    public void Replace(T item, T replacement)
    {
        if (!Holds(item))
        {
            return;
        }

        replacement.SlotOwner = this;
        replacement.Slot = item.Slot;
        _items[item.Slot] = replacement;
        item.SlotOwner = null;
        item.Slot = -1;
    }

    private bool IsAt(T item, int index) => ReferenceEquals(item.SlotOwner, this) && item.Slot == index;

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (IsAt(item, i))
            {
                item.Slot = kept;
                _items[kept++] = item;
            }
        }

        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }
}
