using Zendra.Engine.Scene;

namespace Zendra.Engine.Loop;

/// <summary>
/// The behaviours that get one per-frame callback. Removal leaves a hole (so a walk in progress
/// is not disturbed) and the holes are closed by <see cref="Compact"/> after the frame.
/// </summary>
internal sealed class BehaviourList
{
    private readonly int _kind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _holes;

    public BehaviourList(int kind)
    {
        _kind = kind;
    }

    /// <summary>Slots in use, holes included; walk 0..Count and skip nulls.</summary>
    public int Count { get; private set; }

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour behaviour)
    {
        if (behaviour.ListSlots[_kind] >= 0)
        {
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        behaviour.ListSlots[_kind] = Count;
        _items[Count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = behaviour.ListSlots[_kind];
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        behaviour.ListSlots[_kind] = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var item = _items[read];
            if (item is null)
            {
                continue;
            }

            item.ListSlots[_kind] = write;
            _items[write++] = item;
        }

        Array.Clear(_items, write, Count - write);
        Count = write;
        _holes = 0;
    }
}
